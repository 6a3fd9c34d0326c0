using System.Numerics;
using Ridgeline.Game.Enemy;

namespace Ridgeline.Tests.Enemy;

/// <summary>Sight and hearing, called one look at a time on a soldier that has not been activated (so no routine
/// looks in between), with its activation time set back so the blind second is over.</summary>
public sealed class PerceptionTests
{
    private static (EnemyWorld World, EnemyAI Ai) Calm(Vector3 player, float heading = 0f, Action<EnemyWorld>? walls = null)
    {
        EnemyAI ai = null!;
        var world = EnemyWorld.Create(player, w =>
        {
            walls?.Invoke(w);
            ai = w.Soldier(new Vector3(40f, 0f, 20f), heading);
        });
        ai.spawnTime = -10f;
        world.Seconds(0.5f);
        return (world, ai);
    }

    [Fact]
    public void Within_a_second_of_activation_the_soldier_changes_nothing_even_with_a_shot_beside_him()
    {
        var (world, ai) = Calm(new Vector3(40f, 0f, 30f));
        using var _ = world;
        ai.SpawnNPC();
        ai.targetVisible = true;
        world.Gun.LastShotTime = world.Now;
        world.Seconds(0.9f);
        ai.CanSeeTarget();
        Assert.False(ai.heardPlayer);
        Assert.Null(ai.target);
        Assert.True(ai.targetVisible);

        world.Seconds(0.2f);
        world.Gun.LastShotTime = world.Now;
        ai.CanSeeTarget();
        Assert.True(ai.heardPlayer);
    }

    public static TheoryData<string, float, bool, float, float, bool> Hearing => new()
    {
        // case, seconds since the shot, silent, seconds since a drop, player distance, heard
        { "a shot 1.9 s ago", 1.9f, false, 100f, 10f, true },
        { "a shot 2.1 s ago", 2.1f, false, 100f, 10f, false },
        { "a silent weapon", 0.5f, true, 100f, 10f, false },
        { "a drop 2 s ago", 0.5f, false, 2f, 10f, false },
        { "a drop 3 s ago", 0.5f, false, 3f, 10f, true },
        { "just inside the hearing range", 0.5f, false, 100f, 29.9f, true },
        { "just outside the hearing range", 0.5f, false, 100f, 30.1f, false },
    };

    [Theory]
    [MemberData(nameof(Hearing))]
    public void A_shot_is_heard_for_two_seconds_unless_silent_just_after_a_drop_or_out_of_range(string @case, float sinceShot, bool silent, float sinceDrop, float distance, bool heard)
    {
        // The player stands behind the soldier, so only hearing can alert him. The body point is 0.45 m up and the
        // eye point 1.6 m, so the horizontal distance is chosen to make the eye-to-body distance the one given.
        float flat = MathF.Sqrt(distance * distance - 1.15f * 1.15f);
        var (world, ai) = Calm(new Vector3(40f, 0f, 20f - flat));
        using var _ = world;
        world.Gun.SilentShots = silent;
        world.Gun.LastShotTime = world.Now - sinceShot;
        world.Walker.DropTime = world.Now - sinceDrop;

        ai.CanSeeTarget();

        Assert.True(heard == ai.heardPlayer, @case);
        if (heard)
        {
            Assert.Same(world.Player.Transform, ai.target);
            Assert.Equal(world.Now + 6f, ai.timeout, 3);
            Assert.Same(world.Gun, ai.CurrentGunComponent);
        }
        else Assert.False(ai.targetVisible, @case);
    }

    public static TheoryData<string, Action<EnemyWorld, EnemyAI>, bool> FacingAway => new()
    {
        { "calm", (_, _) => { }, false },
        { "the player sprints", (w, _) => w.Walker.Sprinting = true, true },
        { "heard the player", (_, ai) => ai.heardPlayer = true, true },
        { "still searching", (w, ai) => ai.timeout = w.Now + 1f, true },
        { "attacked 3 s ago", (w, ai) => ai.attackedTime = w.Now - 3f, true },
        { "hunting", (_, ai) => ai.huntPlayer = true, true },
    };

    [Theory]
    [MemberData(nameof(FacingAway))]
    public void A_calm_soldier_does_not_see_a_player_well_behind_him(string @case, Action<EnemyWorld, EnemyAI> alert, bool seen)
    {
        // Dot product -0.5 between the soldier's facing and the line from his eyes to the body point.
        var (world, ai) = Calm(new Vector3(40f, 0f, 20f), heading: 0f);
        using var _ = world;
        // The eye is 1.6 m up, the body point 0.45 m: 1.15 m down over 10 m.
        float down = -1.15f / 10f, across = MathF.Sqrt(1f - 0.25f - down * down);
        world.Player.Transform.Position = new Vector3(40f + across * 10f, 0f, 20f - 0.5f * 10f);
        ai.target = world.Player.Transform;
        ai.targetEyeHeight = 0.45f;
        alert(world, ai);

        ai.CanSeeTarget();

        Assert.Equal(-0.5f, Vector3.Dot(ai.targetDirection, Vector3.UnitZ), 2);
        Assert.True(seen == ai.targetVisible, @case);
    }

    [Fact]
    public void A_wall_blocks_the_view_and_a_friendly_soldier_never_takes_the_player_as_target()
    {
        var (world, ai) = Calm(new Vector3(40f, 0f, 35f), walls: w => w.Wall(40f, 27f, 6f, 1f));
        using var _ = world;
        // Looking does not choose the player by itself: the kit's NPC component gives a hostile soldier with no
        // target the player's body, once the soldier is under way.
        ai.CanSeeTarget();
        Assert.Null(ai.target);
        ai.TakePlayerTarget();
        Assert.Same(world.Player.Transform, ai.target);
        Assert.Equal(0.45f, ai.targetEyeHeight, 3);
        ai.CanSeeTarget();
        Assert.True(ai.sightBlocked);
        Assert.False(ai.targetVisible);

        // Out from behind the wall, in view.
        world.Player.Transform.Position = new Vector3(50f, 0f, 35f);
        ai.CanSeeTarget();
        Assert.True(ai.targetVisible);

        // A friendly soldier ignores the player; a player target it still has is blocked by the player's own body.
        ai.factionNum = 1;
        ai.target = null;
        world.Gun.LastShotTime = world.Now;
        ai.CanSeeTarget();
        Assert.Null(ai.target);
        Assert.False(ai.heardPlayer);
        ai.target = world.Player.Transform;
        ai.CanSeeTarget();
        Assert.True(ai.sightBlocked);
        Assert.False(ai.targetVisible);
    }

    [Fact]
    public void A_leaning_player_is_looked_for_at_his_lean_point_until_he_stands_up_or_comes_close()
    {
        var (world, ai) = Calm(new Vector3(40f, 0f, 30f));
        using var _ = world;
        ai.target = world.Player.Transform;
        ai.targetEyeHeight = 0.45f;
        ai.attackedTime = world.Now - 3f;
        world.Walker.LeanAmount = -0.2f;
        world.Walker.LeanPoint!.LocalPosition = new Vector3(-0.6f, 1.6f, 0f);

        ai.CanSeeTarget();
        Assert.Same(world.Walker.LeanPoint, ai.target);
        Assert.Equal(0f, ai.targetEyeHeight);
        Assert.True(ai.targetVisible);
        Assert.True(ai.pursueTarget);

        world.Walker.LeanAmount = 0.05f;
        ai.CanSeeTarget();
        Assert.Same(world.Player.Transform, ai.target);
        Assert.Equal(0.45f, ai.targetEyeHeight, 3);
        Assert.False(ai.pursueTarget);

        world.Walker.LeanAmount = 0.2f;
        world.Player.Transform.Position = new Vector3(40f, 0f, 21.5f);
        ai.CanSeeTarget();
        Assert.Same(world.Player.Transform, ai.target);
    }
}
