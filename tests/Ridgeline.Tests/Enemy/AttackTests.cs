using System.Numerics;
using Ridgeline.Engine.Audio;
using Ridgeline.Game.Enemy;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Enemy;

/// <summary>Engagements played in real time: when a soldier fires, the alert bark, giving up, hunting and activation
/// off walkable ground.</summary>
public sealed class AttackTests
{
    private static readonly Vector3 Post = new(40f, 0f, 20f);

    private static int Shots(EnemyAI ai) => ai.AttackerComponent!.ShotsFired;

    public static TheoryData<string, float, float, bool> Firing => new()
    {
        // case, distance, degrees off the soldier's facing, fires
        { "in range and in line", 14.9f, 0f, true },
        { "exactly at shoot range", 15f, 0f, false },
        { "just inside the shoot angle", 10f, 2.9f, true },
        { "at the shoot angle", 10f, 3.001f, false },
    };

    [Theory]
    [MemberData(nameof(Firing))]
    public void A_soldier_fires_only_within_shoot_range_and_shoot_angle(string @case, float distance, float degrees, bool fires)
    {
        float a = degrees * MathF.PI / 180f;
        EnemyAI ai = null!;
        using var world = EnemyWorld.Create(Post + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * distance, w =>
            // Turning is held off, so the soldier keeps the facing the case gives him.
            ai = w.Soldier(Post, setup: s => s.turning = true));
        world.Seconds(1f);
        ai.SpawnNPC();
        world.Seconds(5f);
        Assert.True(ai.targetVisible, @case);
        Assert.True(fires == Shots(ai) > 0, @case);
        Assert.Equal(Post, ai.myTransform.Position);
        if (fires) Assert.True(ai.attackTime > world.Now, @case);
    }

    [Fact]
    public void A_soldier_turns_to_a_player_off_his_facing_and_fires_with_pauses_between_shots()
    {
        EnemyAI ai = null!;
        using var world = EnemyWorld.Create(Post + new Vector3(8f, 0f, 6f), w => ai = w.Soldier(Post));
        world.Seconds(1f);
        ai.SpawnNPC();
        Assert.True(world.RunUntil(() => Shots(ai) == 1, 4f));
        float yaw = ai.myTransform.EulerAngles.Y;
        Assert.InRange(yaw, 50f, 56f);
        Assert.True(ai.anim.GetBool("Attacking"));
        // A shot sequence lasts 0.7 to 1.45 s and the attack waits 0.3 s more before it looks again.
        float first = world.Now;
        Assert.True(world.RunUntil(() => Shots(ai) == 2, 3f));
        Assert.InRange(world.Now - first, 0.95f, 2.2f);
    }

    [Fact]
    public void The_alert_sounds_once_per_engagement_and_the_soldier_gives_up_six_seconds_after_losing_the_player()
    {
        EnemyAI ai = null!;
        var hideout = new Vector3(40f, 0f, 60f);
        var alerts = new List<float>();
        using var world = EnemyWorld.Create(Post + new Vector3(0f, 0f, 10f), w =>
        {
            // A closed pen the player can hide in: no one walks in or sees over.
            w.Wall(hideout.X, hideout.Z - 3f, 7f, 1f);
            w.Wall(hideout.X, hideout.Z + 3f, 7f, 1f);
            w.Wall(hideout.X - 3f, hideout.Z, 1f, 7f);
            w.Wall(hideout.X + 3f, hideout.Z, 1f, 7f);
            ai = w.Soldier(Post, setup: s =>
            {
                s.alertSnds = [SoundBank.Alert(0)];
                s.attackRange = 60f;
            });
        });
        world.Seconds(1f);
        ai.SpawnNPC();
        float lastBark = ai.lastTauntTime;
        bool Record()
        {
            if (ai.lastTauntTime != lastBark) alerts.Add(lastBark = ai.lastTauntTime);
            return false;
        }
        world.RunUntil(Record, 4f);
        Assert.Single(alerts);
        Assert.True(ai.alertTaunt);
        Assert.Same(world.Player.Transform, ai.target);

        world.Player.Transform.Position = hideout;
        Assert.True(world.RunUntil(() => Record() || !ai.targetVisible, 2f));
        // He searches until six seconds after he last saw the player, then gives up at his next look.
        float searchUntil = ai.timeout;
        Assert.True(world.RunUntil(() => Record() || ai.target == null, 10f));
        Assert.InRange(world.Now, searchUntil, searchUntil + 0.35f);
        Assert.False(ai.heardPlayer);
        Assert.False(ai.alertTaunt);
        Assert.Single(alerts);

        // Back in view: a new engagement, a new alert.
        world.Player.Transform.Position = ai.myTransform.Position + ai.myTransform.Forward * 8f;
        world.RunUntil(Record, 3f);
        Assert.Equal(2, alerts.Count);
    }

    [Fact]
    public void A_soldier_who_heard_the_player_calms_down_once_the_player_is_out_of_reach()
    {
        EnemyAI ai = null!;
        // The player stands behind the soldier, in earshot: only the shot can alert him.
        using var world = EnemyWorld.Create(Post + new Vector3(0f, 0f, -12f), w => ai = w.Soldier(Post, setup: s => s.standWatch = true));
        world.Seconds(1f);
        ai.SpawnNPC();
        world.Seconds(1.2f);
        world.Gun.LastShotTime = world.Now;
        Assert.True(world.RunUntil(() => ai.heardPlayer, 1f));

        // Gone far beyond his detection range: the alert ends at his next look, he stops chasing and goes back to
        // his post, and from then on he listens again and a calm soldier's blind back applies to him.
        world.Player.Transform.Position = new Vector3(40f, 0f, 78f);
        Assert.True(world.RunUntil(() => !ai.heardPlayer, 1f));
        bool AtPost() => Vector3.Distance(ai.myTransform.Position, Post) <= ai.pickNextDestDist + 0.5f;
        Assert.True(world.RunUntil(AtPost, 12f));
        world.Seconds(3f);
        Assert.False(ai.heardPlayer);
        Assert.True(AtPost());

        // A shot in earshot behind his back alerts him again.
        world.Player.Transform.Position = Post + new Vector3(0f, 0f, -12f);
        world.Seconds(0.5f);
        Assert.False(ai.targetVisible);
        world.Gun.LastShotTime = world.Now;
        Assert.True(world.RunUntil(() => ai.heardPlayer, 1f));
    }

    [Theory]
    [InlineData(8f, true)]
    [InlineData(14f, false)]
    public void A_blast_beside_a_calm_soldier_alerts_him_to_a_player_behind_his_back(float blastDistance, bool alerted)
    {
        EnemyAI ai = null!;
        using var world = EnemyWorld.Create(Post + new Vector3(0f, 0f, -18f), w => ai = w.Soldier(Post, setup: s => s.standWatch = true));
        world.Seconds(1f);
        ai.SpawnNPC();
        world.Seconds(2f);
        Assert.False(ai.targetVisible);

        // A blast of radius 4 (alerting within 12 m), too weak to hurt: the soldier lives through it.
        Explosive.Blast(world.Scene, Post + new Vector3(blastDistance, 0.5f, 0f), 4f, 0f);
        Assert.True(alerted == world.RunUntil(() => ai.targetVisible, 2f));
    }

    [Fact]
    public void A_hunter_chases_the_player_at_any_distance_and_stops_when_the_player_is_gone()
    {
        EnemyAI ai = null!;
        var start = new Vector3(5f, 0f, 5f);
        using var world = EnemyWorld.Create(new Vector3(75f, 0f, 75f), w =>
            ai = w.Soldier(start, setup: s =>
            {
                s.huntPlayer = true;
                s.factionNum = 1;
                s.runSpeed = 5f;
                s.playerObj = null;
                s.PlayerWalker = null;
            }));
        ai.SpawnNPC();
        Assert.Equal(2, ai.factionNum);
        Assert.Equal(2048f, ai.attackRange);
        Assert.Same(world.Walker, ai.PlayerWalker);
        Assert.Same(world.Player.Transform, ai.target);
        world.Seconds(3f);
        Assert.Equal(5f, ai.agent.Speed);
        float before = Vector3.Distance(ai.myTransform.Position, world.Player.Transform.Position);
        Assert.True(before > 60f);
        world.Seconds(5f);
        Assert.True(Vector3.Distance(ai.myTransform.Position, world.Player.Transform.Position) < before - 20f);

        // Once the player is gone the hunt ends: he runs on to the last place he was sent to and stays there.
        world.Player.SetActive(false);
        world.Seconds(1f);
        Assert.Null(ai.target);
        Assert.True(world.RunUntil(() => !ai.agent.HasPath && !ai.agent.PathPending, 20f));
        var at = ai.myTransform.Position;
        world.Seconds(3f);
        Assert.True(Vector3.Distance(at, ai.myTransform.Position) < 0.1f);
    }

    [Fact]
    public void A_soldier_activated_off_walkable_ground_logs_it_and_stays_inactive()
    {
        EnemyAI ai = null!;
        using var world = EnemyWorld.Create(Post, w => ai = w.Soldier(new Vector3(200f, 0f, 200f)));
        world.Seconds(1f);
        ai.SpawnNPC();
        Assert.Contains(EnemyAI.OffNavMeshLine, world.Host.Log.Lines);
        Assert.Equal("<color=red>NPC can't find Navmesh:</color> Please bake Navmesh for this scene or reposition NPC closer to navmesh.", EnemyAI.OffNavMeshLine);
        Assert.Equal(0f, ai.spawnTime);
        world.Seconds(2f);
        Assert.Null(ai.target);
        Assert.Equal(0f, ai.stepInterval);
    }
}
