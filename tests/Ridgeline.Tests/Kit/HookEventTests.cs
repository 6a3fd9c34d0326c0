/*
 * Records the kit's events in lists and compares them with the exact sequence expected from
 * damage, healing, deaths and blasts. Handlers go in through KitWorld's hooks argument, which runs
 * before the ground and the rig are built, so events raised at scene start are caught too. Each
 * test then acts on health, soldiers or drums and advances the clock where the result is delayed.
 * Several handlers also record state at the moment of the event, which fixes when it is raised
 * relative to the change it reports.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

/// <summary>Where and how often the events the game hooks are raised.</summary>
public class HookEventTests
{
    [Fact]
    public void Health_step_runs_at_start_twice_per_damage_and_once_per_heal()
    {
        var log = new List<float>();
        using var world = new KitWorld(hooks: e => e.HealthStep += h => log.Add(h.HitPoints));
        // The constructor has already run one frame, so the step raised at start is in the log.
        Assert.Equal([100f], log);
        world.Rig.Health.Damage(55f);
        // Both steps come after the subtraction, 100 - 55, so 45 appears twice and 100 does not
        // repeat.
        Assert.Equal([100f, 45f, 45f], log);
        world.Rig.Health.Heal(50f);
        Assert.Equal([100f, 45f, 45f, 95f], log);
        world.Rig.Health.Heal(50f);
        // 95 + 50 would be 145; healing stops at 100.
        Assert.Equal(100f, log[^1]);
    }

    /// <summary>
    /// The limit is one point, not zero: 99 damage leaves 1 and the player lives, while 99.5 leaves
    /// 0.5 and the player dies.
    /// </summary>
    [Theory]
    [InlineData(99f, false)]
    [InlineData(99.5f, true)]
    [InlineData(150f, true)]
    public void Death_routine_starts_only_below_one_hit_point(float damage, bool dies)
    {
        int dying = 0;
        float pointsAtDeath = float.NaN;
        using var world = new KitWorld(hooks: e => e.Dying += h => { dying++; pointsAtDeath = h.HitPoints; });
        var health = world.Rig.Health;
        health.Damage(damage);
        // A further hit on a dead player must not start the death routine again, so the count
        // below stays at one.
        if (dies) health.Damage(5f);
        Assert.Equal(dies ? 1 : 0, dying);
        Assert.Equal(dies, health.Dead);
        if (!dies) return;
        // Hit points are not held at zero: 150 damage reports -50 to the handler.
        Assert.Equal(100f - damage, pointsAtDeath, 3);
        Assert.True(health.Voice!.OneShotCount > 0, "the death sound plays before the fade");
        // The fade takes about two seconds: roughly half after one, and full after 2.1.
        world.Seconds(1f);
        Assert.InRange(health.FadeAmount, 0.4f, 0.6f);
        world.Seconds(1.1f);
        Assert.Equal(1f, health.FadeAmount);
    }

    [Fact]
    public void Ordinary_death_runs_once_before_leaving_the_registry_and_ragdolls_skip_it()
    {
        var seen = new List<(string Name, bool StillListed)>();
        NpcRegistry registry = null!;
        SceneObject plain = null!, ragdoll = null!;
        using var world = new KitWorld((scene, _) =>
        {
            registry = KitBuilder.CreateRegistry(scene);
            plain = KitWorld.Soldier(scene, "Plain", new Vector3(-3f, 0f, 10f));
            ragdoll = KitWorld.Soldier(scene, "Ragdoll", new Vector3(3f, 0f, 10f));
            // Having ragdoll bodies is what makes this soldier's death skip the ordinary death
            // event.
            ragdoll.GetComponent<CharacterDamage>()!.RagdollBodies = 3;
            // Set during the build, before the first frame, so that both soldiers are listed by
            // the time the constructor returns.
            plain.GetComponent<Npc>()!.RegisterOnStart = true;
            ragdoll.GetComponent<Npc>()!.RegisterOnStart = true;
        }, hooks: e => e.OrdinaryDeath += c => seen.Add((c.Object.Name, registry.Npcs.Contains(c.GetComponent<Npc>()!))));
        Assert.Equal(2, registry.Npcs.Count);
        foreach (var o in new[] { plain, ragdoll })
        {
            var d = o.GetComponent<CharacterDamage>()!;
            d.Damage(60f, o.Transform.Position, Vector3.UnitZ);
            d.Damage(40f, o.Transform.Position, Vector3.UnitZ);
            // 60 + 40 already used up the 100 points; this hit lands on a dead soldier and must
            // not raise the event again.
            d.Damage(40f, o.Transform.Position, Vector3.UnitZ);
            Assert.True(d.Dead);
        }
        // The flag was read inside the handler, so true means the soldier was still listed when
        // the event was raised; both have left the registry afterwards.
        Assert.Equal([("Plain", true)], seen);
        Assert.Empty(registry.Npcs);
        world.Seconds(1f);
        Assert.False(plain.GetComponent<NpcAttack>()!.Enabled);
    }

    [Fact]
    public void A_blast_ends_its_pass_once_with_its_pool_index_and_chains_to_nearby_drums()
    {
        var passes = new List<(string Name, int Pool, float Time)>();
        var kills = new List<string>();
        // The blast handler needs the clock, but the host is not available until the constructor
        // returns. That is early enough, because no drum goes off before the damage below.
        Host host = null!;
        Explosive first = null!, second = null!, far = null!;
        using var world = new KitWorld((scene, _) =>
        {
            first = KitBuilder.CreateFuelDrum(scene, null, "First", new Vector3(0f, 0f, 20f));
            second = KitBuilder.CreateFuelDrum(scene, null, "Second", new Vector3(3f, 0f, 20f));
            far = KitBuilder.CreateFuelDrum(scene, null, "Far", new Vector3(40f, 0f, 20f));
            // About 2.2 m from the first drum, so its blast kills this soldier; the far drum
            // stands 40 m away and is not reached.
            KitWorld.Soldier(scene, "Near", new Vector3(-2f, 0f, 21f));
        }, hooks: e =>
        {
            e.BlastPassEnded += x => passes.Add((x.Object.Name, x.PoolIndex, host.Clock.TimeSinceSceneLoad));
            e.OrdinaryDeath += c => kills.Add(c.Object.Name);
        });
        host = world.Host;
        first.Damage(first.HitPoints);
        Assert.True(first.Detonated);
        // Detonation is immediate but the blast pass is delayed, so no event has been raised yet.
        Assert.Empty(passes);
        world.Seconds(1f);
        Assert.Equal(["First", "Second"], passes.Select(p => p.Name));
        Assert.All(passes, p => Assert.Equal(0, p.Pool));
        Assert.True(passes[1].Time > passes[0].Time, "the chained drum waits its own delay");
        Assert.False(far.Detonated);
        Assert.Equal(["Near"], kills);
        Assert.False(first.LiveCollider!.Enabled);

        // A spent drum ignores more damage and gives null when asked to detonate, so the pass
        // count stays at two.
        first.Damage(100f);
        Assert.Null(first.Detonate());
        world.Seconds(1f);
        Assert.Equal(2, passes.Count);
    }

    [Fact]
    public void A_blast_that_finds_no_collider_raises_no_pass_and_pooled_blasts_carry_their_index()
    {
        var passes = new List<int>();
        Explosive drum = null!;
        using var world = new KitWorld((scene, _) => drum = KitBuilder.CreateFuelDrum(scene, null, "Drum", new Vector3(0f, 0f, 20f)),
            hooks: e => e.BlastPassEnded += x => passes.Add(x.PoolIndex));
        // An empty mask matches no collider, and a pass that finds none raises no event.
        drum.BlastMask = 0;
        drum.Detonate();
        world.Seconds(0.5f);
        Assert.Empty(passes);

        KitWorld.Soldier(world.Scene, "Target", new Vector3(10f, 0f, 30f));
        world.Frames(1);
        Explosive.Blast(world.Scene, new Vector3(10f, 0.5f, 30f), 4f, 150f);
        // The static blast raises its event during the call, with no frame in between, and carries
        // index 1 where a drum's own blast carries 0.
        Assert.Equal([1], passes);
    }

    [Fact]
    public void Look_and_aim_starts_hits_and_every_death_reach_the_scenes_listeners()
    {
        var heard = new List<string>();
        float aimFov = 0f;
        SceneObject plain = null!, ragdoll = null!;
        using var world = new KitWorld((scene, _) =>
        {
            plain = KitWorld.Soldier(scene, "Plain", new Vector3(-3f, 0f, 10f));
            ragdoll = KitWorld.Soldier(scene, "Ragdoll", new Vector3(3f, 0f, 10f));
            ragdoll.GetComponent<CharacterDamage>()!.RagdollBodies = 3;
        }, hooks: e =>
        {
            // The look's start hook runs before the look takes the sensitivity, so what it sets is what the look uses.
            e.LookStarting += l => { heard.Add("look"); KitSession.Of(l.Host).LookSensitivity = 4.5f; };
            e.AimingStarting += a => { heard.Add("aim"); aimFov = a.NormalFov; };
            e.Hit += (h, from) => heard.Add($"hit {h.HitPoints:0} from {from?.Z:0}");
            e.OrdinaryDeath += c => heard.Add("ordinary " + c.Object.Name);
            e.Died += c => heard.Add($"died {c.Object.Name} {(c.Dead ? "dead" : "alive")}");
        });
        Assert.Equal(4.5f, world.Rig.Look.SensitivityAmount);
        Assert.Equal(world.Rig.CameraObject.GetComponent<Ridgeline.Engine.Rendering.Camera>()!.FieldOfView, aimFov);
        // The 100 points are already down to 70 when the hit event is raised, and the source
        // position is passed along.
        world.Rig.Health.Damage(30f, new Vector3(0f, 0f, 12f));
        // The plain soldier raises the ordinary death and then the general one, with Dead already
        // set; the ragdoll raises just the general one.
        foreach (var o in new[] { plain, ragdoll }) o.GetComponent<CharacterDamage>()!.Damage(500f, o.Transform.Position, Vector3.UnitZ);
        // Sorted before comparing, because the order in which look and aim start is left open.
        Assert.Equal(["aim", "look"], heard.Take(2).Order());
        Assert.Equal(["hit 70 from 12", "ordinary Plain", "died Plain dead", "died Ragdoll dead"], heard.Skip(2));
    }
}
