using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Navigation;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Kit;

/// <summary>Settings of one of the player's weapons, as content data gives them.</summary>
public sealed class WeaponSettings
{
    public string Name { get; set; } = "";

    /// <summary>The model it is built as: a name of <see cref="KitModels.Builders"/>.</summary>
    public string Model { get; set; } = KitModels.DefaultModel;

    /// <summary>The clip its shots sound with: a name of the sound bank's clips.</summary>
    public string Sound { get; set; } = "shot-rifle";

    public bool Owned { get; set; }
    public bool Cycles { get; set; } = true;
    public float Damage { get; set; } = 30f;
    public float FireInterval { get; set; } = 0.12f;
    public bool Automatic { get; set; } = true;
    public int MagazineSize { get; set; } = 30;
    public int ReserveAmmo { get; set; } = 120;
    public float ReloadTime { get; set; } = 2f;
    public int Pellets { get; set; } = 1;
    public float BaseSpread { get; set; } = 1f;
    public float MoveSpread { get; set; } = 3f;
    public float Range { get; set; } = 500f;
    public bool SilentShots { get; set; }
    public float ZoomFov { get; set; } = 40f;
    public bool Scoped { get; set; }
    public float Recoil { get; set; } = 1f;
    public float BlastRadius { get; set; }
}

/// <summary>Settings of a non-player character's body and gun.</summary>
public sealed class CharacterSettings
{
    public float HitPoints { get; set; } = 100f;
    public int Faction { get; set; } = 2;
    public float AttackDamage { get; set; } = 8f;
    public float FireInterval { get; set; } = 0.5f;
    public float Inaccuracy { get; set; } = 2.5f;
    public float AttackRange { get; set; } = 120f;
    /// <summary>Uniform colours of the figure (jacket, trousers, helmet), "#RRGGBB".</summary>
    public string Uniform { get; set; } = "#5b6140";
}

/// <summary>The objects of a built player rig.</summary>
public sealed class PlayerRig
{
    public required SceneObject Player { get; init; }
    public required PlayerWalker Walker { get; init; }
    public required PlayerHealth Health { get; init; }
    public required LookControl Look { get; init; }
    public required SceneObject CameraObject { get; init; }
    public required CameraControl CameraControl { get; init; }
    /// <summary>The object tagged "gun" that carries the weapon set.</summary>
    public required SceneObject GunObject { get; init; }
    public required WeaponSet Weapons { get; init; }
    public required Aiming Aiming { get; init; }
    public required Reticle Reticle { get; init; }
    /// <summary>The head-up display: crosshair, hit marker, damage direction, ammunition, scope ring and death fade.</summary>
    public KitHud? Hud { get; init; }
}

/// <summary>Builds the kit's objects in a scene: the player rig, characters, explosives, waypoint groups, the NPC registry.</summary>
public static class KitBuilder
{
    /// <summary>The player rig at a position and heading (degrees about y), with its weapons in weapon order.</summary>
    public static PlayerRig CreatePlayer(Scene scene, Vector3 position, float heading, IReadOnlyList<WeaponSettings> weapons)
    {
        ArgumentNullException.ThrowIfNull(weapons);
        var player = scene.CreateObject("Player");
        player.Tag = KitTags.Player;
        player.Layer = KitLayers.Player;
        player.Transform.LocalPosition = position;
        player.Transform.LocalEulerAngles = new Vector3(0f, heading, 0f);
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var body = player.AddComponent<CharacterBody>();
        body.CollisionMask = ~Layers.Mask(KitLayers.ViewModel, Layers.IgnoreRaycast);
        var walker = player.AddComponent<PlayerWalker>();
        walker.Body = capsule;
        walker.Mover = body;
        var look = player.AddComponent<LookControl>();
        look.Yaw = heading;
        var health = player.AddComponent<PlayerHealth>();
        var voice = player.AddComponent<AudioSource>();
        health.Voice = voice;
        health.DeathSound = SoundBank.Death;
        health.HurtSound = SoundBank.Hurt;

        var lean = scene.CreateObject("LeanPoint", player);
        lean.Layer = KitLayers.Player;
        lean.Tag = KitTags.Player;
        lean.Transform.LocalPosition = new Vector3(0f, 1.65f, 0f);
        var leanCollider = lean.AddComponent<SphereCollider>();
        leanCollider.Radius = 0.22f;
        walker.LeanPoint = lean.Transform;
        walker.LeanCollider = leanCollider;
        var steps = player.AddComponent<Footsteps>();
        steps.Source = voice;

        var camObject = scene.CreateObject("Main Camera", player);
        camObject.Tag = KitTags.MainCamera;
        camObject.Transform.LocalPosition = new Vector3(0f, 1.65f, 0f);
        var camera = camObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 65f;
        camera.Near = 0.05f;
        var camControl = camObject.AddComponent<CameraControl>();
        camControl.PlayerObject = player;

        var gun = scene.CreateObject("Weapons", camObject);
        gun.Tag = KitTags.Gun;
        gun.Layer = KitLayers.ViewModel;
        camControl.WeaponObject = gun;
        var set = gun.AddComponent<WeaponSet>();
        var aiming = gun.AddComponent<Aiming>();
        aiming.Camera = camera;
        aiming.NormalFov = camera.FieldOfView;
        var reticle = gun.AddComponent<Reticle>();
        var gunSource = gun.AddComponent<AudioSource>();
        set.Walker = walker;
        set.Look = look;
        set.Eye = camObject.Transform;
        set.Reticle = reticle;
        set.Source = gunSource;
        set.SwitchSound = SoundBank.Click;
        health.Aiming = aiming;
        health.CameraControl = camControl;

        for (int i = 0; i < weapons.Count; i++) set.Order.Add(CreateWeapon(scene, gun, weapons[i], i));
        KitModels.SetLayer(gun, KitLayers.ViewModel);
        set.FirstWeapon = 0;
        set.CurrentIndex = 0;
        for (int i = 0; i < set.Order.Count; i++) set.Order[i].Object.SetActive(i == 0);

        var hud = KitHud.Create(scene, set, health, walker);
        return new PlayerRig
        {
            Player = player,
            Walker = walker,
            Health = health,
            Look = look,
            CameraObject = camObject,
            CameraControl = camControl,
            GunObject = gun,
            Weapons = set,
            Aiming = aiming,
            Reticle = reticle,
            Hud = hud,
        };
    }

    /// <summary>Scale of the weapons held in view.</summary>
    public const float ViewModelScale = 0.55f;

    /// <summary>One weapon of the set: its view model, stats, sounds and icon.</summary>
    public static Weapon CreateWeapon(Scene scene, SceneObject gun, WeaponSettings settings, int index)
    {
        var gunModel = KitModels.Find(settings.Model);
        var holder = scene.CreateObject(string.IsNullOrEmpty(settings.Name) ? settings.Model : settings.Name, gun);
        // Held in view at a little over half size, so the whole weapon fits the lower right of the view.
        holder.Transform.LocalScale = new Vector3(ViewModelScale);
        var model = gunModel.Build(scene, holder);
        var w = holder.AddComponent<Weapon>();
        w.DisplayName = holder.Name;
        w.Model = settings.Model;
        w.FlashScale = gunModel.FlashScale;
        w.Owned = settings.Owned;
        w.Cycles = settings.Cycles;
        w.Damage = settings.Damage;
        w.FireInterval = settings.FireInterval;
        w.Automatic = settings.Automatic;
        w.MagazineSize = Math.Max(1, settings.MagazineSize);
        w.Ammo = w.MagazineSize;
        w.ReserveAmmo = Math.Max(0, settings.ReserveAmmo);
        w.ReloadTime = settings.ReloadTime;
        w.Pellets = Math.Max(1, settings.Pellets);
        w.BaseSpread = settings.BaseSpread;
        w.MoveSpread = settings.MoveSpread;
        w.Range = settings.Range;
        w.SilentShots = settings.SilentShots;
        w.ZoomFov = settings.ZoomFov;
        w.Scoped = settings.Scoped;
        w.Recoil = settings.Recoil;
        w.BlastRadius = settings.BlastRadius;
        w.Muzzle = model.Find("Muzzle")?.Transform;
        w.ShotSound = SoundBank.Get(settings.Sound);
        w.ReloadSound = SoundBank.Reload;
        w.EmptySound = SoundBank.EmptyClick;
        w.IconPicture = IconRenderer.Picture(model, 128, 64);
        KitModels.AddHands(scene, model, gunModel.Grip);
        return w;
    }

    /// <summary>A soldier figure with a rifle: NPC component, character damage, attack component, hit colliders tagged
    /// "Flesh" on the NPC layer, an animator, a voice source, a navigation agent. Placed under a parent (a mission group).</summary>
    public static SceneObject CreateCharacter(Scene scene, SceneObject? parent, string name, Vector3 position, float heading, CharacterSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Color uniform;
        try { uniform = Color.FromHex(settings.Uniform); }
        catch (FormatException) { throw new ArgumentException($"character \"{name}\": uniform colour \"{settings.Uniform}\" is not #RRGGBB"); }

        var root = scene.CreateObject(name, parent);
        root.Tag = KitTags.Flesh;
        root.Layer = KitLayers.Npc;
        root.Transform.LocalPosition = position;
        root.Transform.LocalEulerAngles = new Vector3(0f, heading, 0f);

        var cloth = new Material(uniform, TextureKind.Camo, "uniform");
        var figure = Models.Soldier(scene, Vector3.Zero, 0f, cloth, root);
        figure.Name = "Model";
        KitModels.DressSoldier(figure);
        BlobShadow.Under(root, 0.55f);
        var hand = figure.Find("Hand") ?? figure;
        var rifle = Models.Gun(scene, GunShape.Rifle, Vector3.Zero, hand);
        rifle.Transform.LocalEulerAngles = new Vector3(0f, -8f, 0f);
        KitModels.SetLayer(figure, KitLayers.Npc);

        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.5f;
        capsule.Center = new Vector3(0f, 0.75f, 0f);
        var head = scene.CreateObject("Head", root);
        head.Tag = KitTags.Flesh;
        head.Layer = KitLayers.Npc;
        head.Transform.LocalPosition = new Vector3(0f, 1.66f, 0f);
        head.AddComponent<SphereCollider>().Radius = 0.16f;

        var npc = root.AddComponent<Npc>();
        npc.Faction = settings.Faction;
        var damage = root.AddComponent<CharacterDamage>();
        damage.HeldWeapon = rifle;
        damage.HitPoints = settings.HitPoints;
        var voice = root.AddComponent<AudioSource>();
        voice.SpatialBlend = 1f;
        damage.Voice = voice;
        damage.DeathSound = SoundBank.Death;
        damage.PainSound = SoundBank.Hurt;
        var attack = root.AddComponent<NpcAttack>();
        attack.Damage = settings.AttackDamage;
        attack.FireInterval = settings.FireInterval;
        attack.Inaccuracy = settings.Inaccuracy;
        attack.Range = settings.AttackRange;
        attack.Muzzle = rifle.Find("Muzzle")?.Transform;
        attack.Source = voice;
        attack.ShotSound = SoundBank.Shot(GunSound.Rifle);
        attack.HitMask = ~Layers.Mask(KitLayers.ViewModel, Layers.IgnoreRaycast);
        root.AddComponent<Animator>();
        var agent = root.AddComponent<NavAgent>();
        agent.Radius = 0.4f;
        return root;
    }

    /// <summary>A fuel drum that explodes (pool index 0), with its mesh collider off until it has gone off.</summary>
    /// <summary>Size of a fuel drum's fireball and smoke against a small blast's.</summary>
    public const float FuelDrumEffectScale = 2.4f;

    public static Explosive CreateFuelDrum(Scene scene, SceneObject? parent, string name, Vector3 position)
    {
        var root = scene.CreateObject(name, parent);
        root.Layer = KitLayers.Explosives;
        root.Transform.LocalPosition = position;
        var intact = Models.FuelDrum(scene, Vector3.Zero, root);
        intact.Name = "Intact";
        var wreck = Model.Root(scene, "Wreck", Vector3.Zero, root);
        Model.Cylinder(wreck, "Shell", Palette.Black, new(0, 0.18f, 0), 0.34f, 0.36f, new(0, 0, 8));
        Model.Box(wreck, "Lid", Palette.Rust, new(0.35f, 0.03f, 0.2f), new(0.4f, 0.04f, 0.4f), new(0, 30, 0));
        wreck.SetActive(false);
        KitModels.SetLayer(root, KitLayers.Explosives);

        var live = root.AddComponent<CapsuleCollider>();
        live.Radius = 0.3f;
        live.Height = 0.9f;
        live.Center = new Vector3(0f, 0.45f, 0f);
        var mesh = root.AddComponent<MeshCollider>();
        ShapeWreck(mesh);
        mesh.Enabled = false;

        var e = root.AddComponent<Explosive>();
        e.LiveCollider = live;
        e.OwnCollider = mesh;
        e.Intact = intact;
        e.Wreck = wreck;
        e.BlastMask = Layers.Mask(KitLayers.Npc, KitLayers.Player, KitLayers.Explosives, KitLayers.Props, Layers.Default);
        // A drum of fuel goes up in a fireball a house tall, which reads at fifty metres without the scope.
        e.EffectScale = FuelDrumEffectScale;
        BlobShadow.Under(root, 0.5f);
        var source = root.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        e.Source = source;
        e.BlastSound = SoundBank.Explosion;
        return e;
    }

    /// <summary>A low ring of eight sides: the burnt shell left after a blast.</summary>
    private static void ShapeWreck(MeshCollider mesh)
    {
        const int sides = 8;
        var v = new Vector3[sides * 2];
        var t = new List<int>();
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.PI * 2f * i / sides;
            v[i] = new Vector3(MathF.Cos(a) * 0.34f, 0f, MathF.Sin(a) * 0.34f);
            v[i + sides] = new Vector3(MathF.Cos(a) * 0.34f, 0.36f, MathF.Sin(a) * 0.34f);
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            t.AddRange(new[] { i, j, j + sides, i, j + sides, i + sides });
            if (i > 0 && i < sides - 1) t.AddRange(new[] { sides, i + sides, j + sides });
        }
        mesh.Vertices = v;
        mesh.Triangles = t.ToArray();
    }

    /// <summary>Ground on the terrain layer at <paramref name="position"/>: one field that characters walk on, rays
    /// meet, the walkable space is baked from and the renderer draws. Returns its collider.</summary>
    public static TerrainCollider CreateTerrain(Scene scene, string name, TerrainSurface surface, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(surface);
        var ground = scene.CreateObject(name);
        ground.Layer = KitLayers.Terrain;
        ground.Transform.LocalPosition = position;
        var collider = ground.AddComponent<TerrainCollider>();
        collider.Field = surface.Field;
        collider.IsStatic = true;
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.FromTerrain(surface);
        renderer.SharedMaterial = new Material(Color.White, TextureKind.Noise, "ground") { TextureScale = new Vector2(0.25f, 0.25f) };
        renderer.IsStatic = true;
        return collider;
    }

    /// <summary>The NPC registry object of the scene (created once).</summary>
    public static NpcRegistry CreateRegistry(Scene scene)
    {
        var existing = scene.FindComponent<NpcRegistry>(includeInactive: true);
        if (existing != null) return existing;
        return scene.CreateObject("NPC Manager").AddComponent<NpcRegistry>();
    }

    /// <summary>A waypoint group with one child transform per point, in order.</summary>
    public static WaypointGroup CreateWaypoints(Scene scene, SceneObject? parent, string name, IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var root = scene.CreateObject(name, parent);
        var group = root.AddComponent<WaypointGroup>();
        for (int i = 0; i < points.Count; i++)
        {
            var p = scene.CreateObject("Waypoint " + (i + 1), root);
            p.Transform.Position = points[i];
            group.Waypoints.Add(p.Transform);
        }
        return group;
    }
}
