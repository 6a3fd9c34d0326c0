/*
 * Checks how soldiers' activation is spread over time: the delay worked out for each index, and
 * what a delay does in a running world.
 */
using System.Numerics;
using Ridgeline.Game.Enemy;

namespace Ridgeline.Tests.Enemy;

public sealed class ActivationTests
{
    [Fact]
    public void A_group_is_activated_over_its_first_second_each_soldier_at_his_own_moment()
    {
        var delays = Enumerable.Range(0, 12).Select(EnemyActivation.StaggerFor).ToList();
        // Delays stay below one second, so a whole group is active within that time.
        Assert.All(delays, d => Assert.InRange(d, 0f, 0.9999f));
        // No two of a group share a 0.3 s look-out phase closer than a frame apart.
        var phases = delays.Select(d => d % EnemyAI.CycleTime).Order().ToList();
        // The phases are sorted, so comparing neighbours covers every pair. Delays of 0.1 and 0.4
        // s would fail, as both fall at 0.1 in a 0.3 s cycle.
        for (int i = 1; i < phases.Count; i++) Assert.True(phases[i] - phases[i - 1] > 1f / 120f, $"{phases[i - 1]} and {phases[i]}");
    }

    [Fact]
    public void A_soldier_killed_before_his_turn_stays_inactive()
    {
        EnemyAI early = null!, late = null!;
        using var world = EnemyWorld.Create(new Vector3(75f, 0f, 75f), w =>
        {
            early = w.Soldier(new Vector3(20f, 0f, 20f));
            late = w.Soldier(new Vector3(30f, 0f, 20f));
            early.Object.AddComponent<EnemyActivation>().Delay = 0.2f;
            late.Object.AddComponent<EnemyActivation>().Delay = 0.6f;
        });
        // 0.4 s lies between the two delays: one soldier is active, the other still waits when his
        // AI is disabled.
        world.Seconds(0.4f);
        Assert.True(early.GetComponent<EnemyActivation>()!.Activated);
        Assert.Same(world.Player, early.playerObj);
        late.Enabled = false;
        world.Seconds(1f);
        Assert.False(late.GetComponent<EnemyActivation>()!.Activated);
        Assert.Equal(0f, late.spawnTime);
    }
}
