using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Content;
using Ridgeline.Game.Enemy;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Scenes;
using Ridgeline.Kit;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Balance;

/// <summary>
/// One run of a mission on the shipped battlefield with the soldiers acting, and the player driven by code the way
/// a player would drive him: walking with the walker's controls, turning the view, firing the weapon in hand. The
/// seed is fixed, so a run plays the same every time.
/// </summary>
public sealed class Playtest : IDisposable
{
    public const int Seed = 7;

    /// <summary>How much farther than a soldier's sight and hearing the careful player keeps.</summary>
    public const float Margin = 3f;

    public Host Host { get; }
    public int Mission { get; }
    public Scene Scene => Host.Scene;
    public GameController Game => GameController.instance!;
    public LevelManager Level => LevelManager.instance!;
    public PlayerHealth Health { get; }
    public PlayerWalker Walker { get; }
    public LookControl Look { get; }
    public WeaponSet Weapons { get; }

    /// <summary>The soldiers of the mission's group.</summary>
    public IReadOnlyList<Soldier> Soldiers { get; }

    private Playtest(Host host, int mission)
    {
        Host = host;
        Mission = mission;
        Health = Scene.FindComponent<PlayerHealth>()!;
        Walker = Scene.FindComponent<PlayerWalker>()!;
        Look = Walker.GetComponent<LookControl>()!;
        Weapons = Scene.FindComponent<WeaponSet>()!;
        Walker.ReadsInput = false;
        Look.ReadsInput = false;
        Weapons.ReadsInput = false;
        var damage = new List<CharacterDamage>();
        Level.Levels[mission - 1]!.GetComponentsInChildren(damage);
        Soldiers = damage.Select(d => new Soldier(d, d.GetComponent<EnemyAI>()!)).ToList();
    }

    /// <summary>Loads the mission scene with the mission chosen and ends the intro at once.</summary>
    public static Playtest Start(int mission)
    {
        var host = new Host(new HostOptions { Seed = Seed }) { RethrowErrors = true };
        SceneCatalog.RegisterAll(host);
        host.Prefs.SetInt("LevelLoad", mission);
        host.Scenes.LoadNow(MissionScene.Index);
        host.Frames(2);
        var run = new Playtest(host, mission);
        run.Game.Skip();
        return run;
    }

    public bool Cleared => GameController.islevelCleared;

    public float Time => Host.Clock.Time;

    public IEnumerable<Soldier> Living => Soldiers.Where(s => !s.Dead);

    /// <summary>Runs after every frame of the run, whoever plays it.</summary>
    public event Action? AfterFrame;

    /// <summary>Runs frames for a while, calling <paramref name="everyFrame"/> after each; stops early when it returns false.</summary>
    public void Play(float seconds, Func<bool>? everyFrame = null)
    {
        int frames = (int)MathF.Ceiling(seconds / TestHost.Frame);
        for (int i = 0; i < frames; i++)
        {
            Host.Frames(1);
            AfterFrame?.Invoke();
            if (everyFrame != null && !everyFrame()) return;
        }
    }

    /// <summary>Turns the view onto a point (body yaw and camera pitch), as the mouse would.</summary>
    public void LookAt(Vector3 point)
    {
        var to = point - Weapons.Eye!.Position;
        Look.Yaw = MathF.Atan2(to.X, to.Z) * Mathx.Rad2Deg;
        Look.Pitch = -MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * Mathx.Rad2Deg;
    }

    /// <summary>Holds the walker's controls: forward (and sprint) or nothing.</summary>
    public void Walk(bool forward, bool sprint = false) =>
        Walker.Commands = new WalkerInput { Move = forward ? Mathx.Forward2 : Vector2.Zero, SprintHeld = sprint };

    /// <summary>Puts the weapon at this place of the weapon order in hand and waits until it is raised.</summary>
    public Weapon Take(int position)
    {
        if (Weapons.CurrentIndex != position) Weapons.Select(position);
        Play(2f, () => Weapons.Switching || Weapons.CurrentIndex != position);
        return Weapons.Current!;
    }

    /// <summary>Ground point under (x, z), on the terrain or on a prop's top.</summary>
    public Vector3? Ground(float x, float z) =>
        Scene.Physics.Raycast(new Vector3(x, 120f, z), -Mathx.Up, out var hit, 240f, Layers.Mask(KitLayers.Terrain, KitLayers.Props))
            ? hit.Point
            : null;

    /// <summary>Whether a point lies beyond the sight and hearing of every living soldier, by at least <paramref name="margin"/>.</summary>
    public bool Unnoticed(Vector3 at, float margin) => Living.All(s => Vector3.Distance(s.Position, at) > s.Reach + margin);

    /// <summary>
    /// The careful player's next shot: a spot on walkable ground 5 to 40 m beyond the mark's reach, out of every
    /// living soldier's sight and hearing by <see cref="Margin"/>, with a clear line from the eyes to the aim point. The
    /// player is placed there (as if he had walked round out of sight), waits until the rifle is ready, aims and
    /// fires. False when there is no such spot now, or the line closed while he took aim.
    /// </summary>
    public bool SnipeFrom(Weapon rifle, Func<Vector3> aimPoint, Transform mark, float reach)
    {
        var eyeOffset = Weapons.Eye!.Position - Walker.Transform.Position;
        foreach (float beyond in new[] { 10f, 20f, 5f, 30f, 40f })
            for (int k = 0; k < 24; k++)
            {
                float a = k * 15f * Mathx.Deg2Rad;
                var at = mark.Position;
                float distance = reach + beyond;
                if (Ground(at.X + MathF.Sin(a) * distance, at.Z + MathF.Cos(a) * distance) is not { } spot) continue;
                if (!Scene.Navigation.IsOnMesh(spot) || !Unnoticed(spot, Margin)) continue;
                if (!ClearLine(rifle, spot + eyeOffset, aimPoint(), mark)) continue;
                Walker.Transform.Position = spot + Mathx.Up * 0.05f;
                Play(0.3f);
                if (rifle.Ammo == 0) rifle.Reload();
                Play(4f, () => rifle.IsReloading || Time - rifle.LastShotTime < rifle.FireInterval);
                // Aimed twice, a frame apart, so a soldier on the move is followed.
                for (int i = 0; i < 2; i++)
                {
                    LookAt(aimPoint());
                    Play(TestHost.Frame);
                }
                var eye = Weapons.Eye!;
                if (!Unnoticed(Walker.Transform.Position, 0f) || !ClearLine(rifle, eye.Position, eye.Position + eye.Forward * 200f, mark))
                    continue;
                rifle.Fire();
                Play(TestHost.Frame);
                return true;
            }
        return false;
    }

    /// <summary>Whether the rifle's first hit along a line from the eyes lands on the mark.</summary>
    private bool ClearLine(Weapon rifle, Vector3 eye, Vector3 aim, Transform mark)
    {
        var to = aim - eye;
        return Scene.Physics.Raycast(eye, Vector3.Normalize(to), out var hit, to.Length() + 2f, rifle.HitMask)
            && hit.Collider.Transform.IsWithin(mark);
    }

    /// <summary>Collects, from now on, the first moment each soldier saw or heard the player.</summary>
    public IReadOnlyDictionary<string, string> WatchForNotice()
    {
        var noticed = new Dictionary<string, string>();
        AfterFrame += () =>
        {
            var player = Walker.Transform.Position;
            foreach (var s in Living)
                if ((s.Brain.targetVisible || s.Brain.heardPlayer) && !noticed.ContainsKey(s.Name))
                    noticed[s.Name] = $"{s.Name} at {Vector3.Distance(s.Position, player):0} m after {Time:0.0} s";
        };
        return noticed;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A soldier of the group: his kit damage (health, death) and his brain.</summary>
public sealed record Soldier(CharacterDamage Body, EnemyAI Brain)
{
    public string Name => Body.Object.Name;
    public bool Dead => Body.Dead;
    public Vector3 Position => Body.Transform.Position;
    public Transform Head => Body.Object.Find("Head")!.Transform;

    /// <summary>How far he sees or hears the player: a hunter's sight is the brain's own detection range (his hunt
    /// does not widen it); anyone else sees within his attack range and hears within his listening range.</summary>
    public float Reach => Brain.huntPlayer ? Brain.attackRangeAmt : MathF.Max(Brain.attackRange, Brain.listenRange);
    public override string ToString() => Name;
}
