/*
 * Builds a flat shooting range and runs its small set of rules. Build lays out light, ground,
 * cover, loose crates and drums, then the targets and lastly the player, who gets the list from
 * Weapons. Solid and Wall give the fixed cover its colliders. The two classes meet in
 * KitDemoRange.Shooters: Build puts the far soldiers' attacks into it, and KitDemoRange.EveryFrame
 * picks from it to fire back. The same component reloads the scene once the player is dead and the
 * view has faded.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Kit;

namespace Ridgeline.Game.Scenes.Demo;

/// <summary>
/// A firing range for the player's controller: flat ground with cover (crates, sandbags, a hut, walls), soldiers
/// standing as targets, rows of fuel drums to blow up (two close enough to set each other off), loose crates to
/// carry, and all eight weapons in hand.
/// </summary>
public static class KitDemoScene
{
    /// <summary>
    /// Side of the square ground. It is centred on the origin, so the range runs from -80 to 80 in
    /// x and z.
    /// </summary>
    public const float Size = 160f;

    [SceneBuilder(102, "kit")]
    public static void Build(Scene scene)
    {
        var light = scene.Lighting;
        // The last target at (-20, 60) is about 63 from the player's start, just past the point
        // where the fog begins.
        light.FogStart = 60f;
        light.FogEnd = 190f;
        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(48f, 140f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Kind = LightKind.Directional;
        sunLight.Color = new Color(1f, 0.94f, 0.82f);
        sunLight.Intensity = 0.9f;

        var ground = scene.CreateObject("Ground");
        ground.Layer = KitLayers.Terrain;
        // The collider is 1 thick and centred on its object, so lowering it by 0.5 puts its top at
        // height 0, where the props, soldiers and player are placed.
        ground.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var groundShape = ground.AddComponent<BoxCollider>();
        groundShape.Size = new Vector3(Size, 1f, Size);
        groundShape.IsStatic = true;
        var floor = scene.CreateObject("Surface", ground);
        // Relative to the lowered ground object: -0.5 + 0.5 puts the visible plane at height 0,
        // level with the collider's top.
        floor.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Plane(Size, Size);
        fr.SharedMaterial = new Material(new Color(0.52f, 0.5f, 0.36f), TextureKind.Noise, "range ground") { TextureScale = new Vector2(0.3f, 0.3f) };
        fr.IsStatic = true;

        // Cover along the lanes.
        Solid(Models.Hut(scene, new Vector3(-14f, 0f, 26f), 10f), new Vector3(5f, 2.6f, 4f), new Vector3(0f, 1.3f, 0f));
        Solid(Models.Sandbags(scene, new Vector3(-3f, 0f, 6f), 0f, 5), new Vector3(3.2f, 0.55f, 0.5f), new Vector3(0f, 0.27f, 0f));
        Solid(Models.Sandbags(scene, new Vector3(4f, 0f, 7f), -12f, 5), new Vector3(3.2f, 0.55f, 0.5f), new Vector3(0f, 0.27f, 0f));
        // Five crates in a row, 1.05 apart so that crates 1 wide nearly touch, at x = 9 to 13.2,
        // each turned 6 degrees more than the one before.
        for (int i = 0; i < 5; i++)
            Solid(Models.Crate(scene, new Vector3(9f + i * 1.05f, 0f, 14f), i * 6f, 1f), Vector3.One, new Vector3(0f, 0.5f, 0f));
        // Stands at height 1, on top of the row, almost over the second crate at x = 10.05.
        Solid(Models.Crate(scene, new Vector3(10f, 1f, 14f), 15f, 1f), Vector3.One, new Vector3(0f, 0.5f, 0f));
        Wall(scene, new Vector3(-6f, 0f, 18f), new Vector3(6f, 2.2f, 0.3f), 0f);
        Wall(scene, new Vector3(18f, 0f, 30f), new Vector3(0.3f, 2.2f, 8f), 0f);
        // The box is a slab 0.2 thick centred 5 above the foot, so it blocks from 4.9 to 5.1 and
        // leaves the space beneath it open.
        Solid(Models.Watchtower(scene, new Vector3(24f, 0f, 48f), 20f), new Vector3(3f, 0.2f, 3f), new Vector3(0f, 5f, 0f));
        Solid(Models.Truck(scene, new Vector3(-22f, 0f, 10f), 70f), new Vector3(2.1f, 2.4f, 6f), new Vector3(0f, 1.2f, 0f));

        // Loose crates the player can pick up with the use key.
        for (int i = 0; i < 3; i++)
        {
            // These don't go through Solid, which would make their colliders static. They need a
            // movable collider and a rigid body, and a mesh that isn't built as static. The box
            // centre is half the crate's height because the crate's position is its foot.
            var crate = Models.Crate(scene, new Vector3(-2f + i * 0.8f, 0f, 3f), i * 20f, 0.5f, isStatic: false);
            crate.Layer = KitLayers.Props;
            var shape = crate.AddComponent<BoxCollider>();
            shape.Size = new Vector3(0.5f);
            shape.Center = new Vector3(0f, 0.25f, 0f);
            crate.AddComponent<RigidBody>().Mass = 8f;
        }

        // Drums: one alone, a pair that sets each other off, one beside a soldier.
        KitBuilder.CreateFuelDrum(scene, null, "Drum A", new Vector3(1.5f, 0f, 12f));
        // Drums B and C stand about 2.7 apart, which has to stay inside a drum's blast for one to
        // set off the other.
        KitBuilder.CreateFuelDrum(scene, null, "Drum B", new Vector3(-8f, 0f, 22f));
        KitBuilder.CreateFuelDrum(scene, null, "Drum C", new Vector3(-5.5f, 0f, 23f));
        // About 2.2 from the third target at (14, 36), the soldier this drum is there to catch.
        KitBuilder.CreateFuelDrum(scene, null, "Drum D", new Vector3(13f, 0f, 34f));

        KitBuilder.CreateRegistry(scene);
        // Position and heading of each soldier. Headings near 180 turn them back towards the
        // player's start. The order matters: the loop below chooses the shooters by index, so new
        // near targets belong before the fourth entry.
        var targets = new[]
        {
            (new Vector3(-4f, 0f, 20f), 170f), (new Vector3(3f, 0f, 24f), 190f), (new Vector3(14f, 0f, 36f), 200f),
            (new Vector3(-12f, 0f, 40f), 160f), (new Vector3(6f, 0f, 55f), 180f), (new Vector3(-20f, 0f, 60f), 150f),
        };
        // Created before the soldiers because the loop adds to its Shooters list.
        var range = scene.CreateObject("Range").AddComponent<KitDemoRange>();
        // Index 3 and up, named Target 4 to Target 6, join the shooters. The first three only
        // stand there.
        for (int i = 0; i < targets.Length; i++)
        {
            var soldier = KitBuilder.CreateCharacter(scene, null, "Target " + (i + 1), targets[i].Item1, targets[i].Item2, new CharacterSettings { Faction = 2, AttackDamage = 4f, Inaccuracy = 4f });
            soldier.GetComponent<Npc>()!.RegisterOnStart = true;
            // The far targets shoot back now and then, so hits, the damage edges and the view shake can be seen.
            if (i >= 3) range.Shooters.Add(soldier.GetComponent<NpcAttack>()!);
        }

        var rig = KitBuilder.CreatePlayer(scene, new Vector3(0f, 0f, 0f), 0f, Weapons());
        rig.Look.Pitch = 2f;
    }

    /// <summary>All eight weapons, owned.</summary>
    public static IReadOnlyList<WeaponSettings> Weapons() =>
    [
        new() { Name = "Assault rifle", Model = "rifle", Sound = "shot-rifle", Owned = true, Damage = 34f, FireInterval = 0.1f, MagazineSize = 30, ReserveAmmo = 180, ReloadTime = 2f, BaseSpread = 0.8f, MoveSpread = 2.5f, ZoomFov = 42f, Recoil = 0.9f },
        new() { Name = "Sniper rifle", Model = "sniper", Sound = "shot-sniper", Owned = true, Damage = 120f, FireInterval = 1.2f, Automatic = false, MagazineSize = 5, ReserveAmmo = 30, ReloadTime = 2.6f, BaseSpread = 2f, MoveSpread = 6f, ZoomFov = 9f, Scoped = true, Recoil = 3f },
        new() { Name = "Submachine gun", Model = "smg", Sound = "shot-silenced", Owned = true, Damage = 22f, FireInterval = 0.07f, MagazineSize = 32, ReserveAmmo = 192, ReloadTime = 1.6f, BaseSpread = 1.4f, MoveSpread = 2f, ZoomFov = 48f, Recoil = 0.6f, SilentShots = true },
        new() { Name = "Shotgun", Model = "shotgun", Sound = "shot-shotgun", Owned = true, Damage = 16f, FireInterval = 0.8f, Automatic = false, MagazineSize = 7, ReserveAmmo = 42, ReloadTime = 2.4f, Pellets = 8, BaseSpread = 6f, MoveSpread = 2f, Range = 60f, ZoomFov = 50f, Recoil = 2.5f },
        new() { Name = "Machine gun", Model = "machineGun", Sound = "shot-machinegun", Owned = true, Damage = 30f, FireInterval = 0.085f, MagazineSize = 100, ReserveAmmo = 300, ReloadTime = 4f, BaseSpread = 1.6f, MoveSpread = 4f, ZoomFov = 45f, Recoil = 1.1f },
        new() { Name = "Battle rifle", Model = "heavyRifle", Sound = "shot-heavyrifle", Owned = true, Damage = 55f, FireInterval = 0.22f, MagazineSize = 20, ReserveAmmo = 100, ReloadTime = 2.4f, BaseSpread = 0.6f, MoveSpread = 3f, ZoomFov = 30f, Recoil = 1.8f },
        new() { Name = "Launcher", Model = "launcher", Sound = "shot-launcher", Owned = true, Damage = 180f, FireInterval = 1.5f, Automatic = false, MagazineSize = 1, ReserveAmmo = 8, ReloadTime = 2.8f, BaseSpread = 0.5f, MoveSpread = 2f, Range = 200f, ZoomFov = 45f, Recoil = 3f, BlastRadius = 6f },
        new() { Name = "Pistol", Model = "pistol", Sound = "shot-pistol", Owned = true, Damage = 26f, FireInterval = 0.18f, Automatic = false, MagazineSize = 12, ReserveAmmo = 60, ReloadTime = 1.4f, BaseSpread = 1.2f, MoveSpread = 2f, ZoomFov = 52f, Recoil = 1.2f },
    ];

    /// <summary>Gives a built prop a static box collider on the props layer.</summary>
    private static void Solid(SceneObject prop, Vector3 size, Vector3 centre)
    {
        // Size and centre are measured from the prop's foot. The hut, 2.6 high with its centre at
        // 1.3, is solid from 0 to 2.6.
        prop.Layer = KitLayers.Props;
        var box = prop.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
        box.IsStatic = true;
    }

    /// <summary>
    /// Takes the middle of the wall's foot. The mesh and the collider share the same size and
    /// half-height offset, so what is seen is what blocks; change them together.
    /// </summary>
    private static void Wall(Scene scene, Vector3 at, Vector3 size, float yaw)
    {
        var wall = Model.Root(scene, "Wall", at, null, yaw);
        Model.Box(wall, "Blocks", Palette.Concrete, new Vector3(0f, size.Y * 0.5f, 0f), size, default, true);
        Solid(wall, size, new Vector3(0f, size.Y * 0.5f, 0f));
    }
}

/// <summary>The range's own rules: the far targets fire at the player every few seconds while they stand, and after
/// the player's death the range starts again.</summary>
public sealed class KitDemoRange : Component
{
    public readonly List<NpcAttack> Shooters = new();
    /// <summary>
    /// Seconds between turns to fire, shared by the whole list and not counted per soldier.
    /// </summary>
    public float Interval = 3f;

    /// <summary>Seconds after the range opens before the first shot comes back.</summary>
    public float FirstShot = 12f;

    /// <summary>
    /// Time since the scene loaded at which the next shot is due. A negative value means none is
    /// planned yet.
    /// </summary>
    private float next = -1f;
    private PlayerHealth? player;

    protected override void EveryFrame()
    {
        // Looks the player up until one is found and then keeps it. Until then nothing is
        // scheduled.
        player ??= Scene.FindComponent<PlayerHealth>();
        if (player == null) return;
        if (player.Dead)
        {
            // Waits for the fade to finish, then loads this same scene again. The return below
            // keeps the shooters quiet in the meantime.
            if (player.FadeAmount >= 1f) Host.Scenes.LoadNow(Scene.Index);
            return;
        }
        // Set here and not in the field's initialiser, so a FirstShot changed after the component
        // is created still counts.
        if (next < 0f) next = FirstShot;
        // Leaving on an empty list also keeps the random pick below from indexing into nothing.
        if (Clock.TimeSinceSceneLoad < next || Shooters.Count == 0) return;
        // Counted from now and not from the missed due time, so a long frame doesn't cause a burst
        // of shots to catch up.
        next = Clock.TimeSinceSceneLoad + Interval;
        var shooter = Shooters[Host.Random.Range(0, Shooters.Count)];
        // A disabled pick uses up its turn without a shot. With one of three shooters still
        // enabled, about one turn in three fires.
        if (shooter.IsActiveAndEnabled) shooter.Fire();
    }
}
