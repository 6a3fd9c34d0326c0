using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Kit;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Kit;

/// <summary>A flat test range: 200 m of ground, the player rig at the origin facing +z, and whatever the test adds.
/// <c>hooks</c> subscribes to the range scene's kit events before anything in it is built.</summary>
public sealed class KitWorld : IDisposable
{
    public Host Host { get; }
    public PlayerRig Rig { get; private set; } = null!;
    public Scene Scene => Host.Scene;

    /// <summary>The weapon order used unless a test gives its own: a rifle (first), a pistol, a sniper rifle and a shotgun.</summary>
    public static WeaponSettings[] StandardWeapons() =>
    [
        new() { Name = "Rifle", Model = "rifle", Sound = "shot-rifle", Owned = true, Damage = 30f, FireInterval = 0.1f, MagazineSize = 5, ReserveAmmo = 7, ReloadTime = 1f, BaseSpread = 0f, MoveSpread = 0f },
        new() { Name = "Pistol", Model = "pistol", Sound = "shot-pistol", Owned = true, Damage = 20f, FireInterval = 0.3f, Automatic = false },
        new() { Name = "Sniper", Model = "sniper", Sound = "shot-sniper", Owned = false, Damage = 100f, FireInterval = 1f, Scoped = true, ZoomFov = 9f },
        new() { Name = "Shotgun", Model = "shotgun", Sound = "shot-shotgun", Owned = true, Cycles = false, Pellets = 6 },
    ];

    public KitWorld(Action<Scene, KitWorld>? extra = null, WeaponSettings[]? weapons = null, Action<KitEvents>? hooks = null)
    {
        Host = TestHost.Create(scene =>
        {
            hooks?.Invoke(KitEvents.Of(scene));
            var ground = scene.CreateObject("Ground");
            ground.Layer = KitLayers.Terrain;
            ground.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(200f, 1f, 200f);
            box.IsStatic = true;
            Rig = KitBuilder.CreatePlayer(scene, Vector3.Zero, 0f, weapons ?? StandardWeapons());
            // Tests drive the rig through its operations, not the keyboard.
            Rig.Walker.ReadsInput = false;
            Rig.Look.ReadsInput = false;
            Rig.Weapons.ReadsInput = false;
            Rig.Aiming.ReadsInput = false;
            extra?.Invoke(scene, this);
        });
        Host.Frames(1);
    }

    public void Frames(int n) => Host.Frames(n);

    public void Seconds(float s) => Host.Seconds(s);

    /// <summary>A standing soldier on the range.</summary>
    public static SceneObject Soldier(Scene scene, string name, Vector3 at, float hitPoints = 100f) =>
        KitBuilder.CreateCharacter(scene, null, name, at, 180f, new CharacterSettings { HitPoints = hitPoints });

    public void Dispose() => Host.Dispose();
}
