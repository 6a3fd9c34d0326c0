/*
 * Builds the shipped battlefield in a headless host, wakes its first mission group by activating
 * the group's object, and compares the soldiers with their content data. Components are fetched
 * before the activation, the delays are read straight after it, and then enough frames run for the
 * delays to elapse. A further three seconds must pass without the host counting an error.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Content;
using Ridgeline.Game.Enemy;
using Ridgeline.Game.Scenes;
using Ridgeline.Kit;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Enemy;

/// <summary>The shipped battlefield with its soldiers set up from the mission content, one mission group started.</summary>
public sealed class BattlefieldSoldierTests
{
    [Fact]
    public void A_started_mission_group_activates_its_soldiers_over_the_first_second_in_the_roles_the_content_gives()
    {
        var content = GameContent.Load(GameContent.DefaultDir);
        Battlefield battlefield = null!;
        using var host = TestHost.Create(scene =>
        {
            battlefield = BattlefieldBuilder.Build(scene, content, navCacheDir: null);
            var start = battlefield.Starts[0];
            KitBuilder.CreatePlayer(scene, start.Position, start.Heading, battlefield.Weapons);
        });
        host.Frames(1);
        var group = battlefield.Groups[0];
        var soldiers = group.Soldiers.Select(s => s.Object.GetComponent<EnemyAI>()!).ToList();
        Assert.All(soldiers, ai => Assert.NotNull(ai));

        group.Object.SetActive(true);
        var activations = group.Soldiers.Select(s => s.Object.GetComponent<EnemyActivation>()!.Delay).ToList();
        Assert.All(activations, d => Assert.InRange(d, 0f, 1f));
        Assert.Equal(activations.Count, activations.Distinct().Count());
        // The longest allowed delay is 1 s, so 1.1 s leaves about six frames at 60 per second for
        // the last soldier to wake.
        host.Seconds(1.1f);

        // Zip pairs by position, which holds because both sequences come from group.Soldiers in
        // the same order.
        foreach (var (built, ai) in group.Soldiers.Zip(soldiers))
        {
            var data = built.Data;
            Assert.True(built.Object.GetComponent<EnemyActivation>()!.Activated, data.Name);
            Assert.Equal(data.eyeHeight, ai.eyeHeight);
            Assert.Equal(data.SearchMaskBits, ai.searchMask);
            // Faction 1 is the player's own side, so a mission soldier must carry another number.
            Assert.NotEqual(1, ai.factionNum);
            Assert.Empty(ai.points);
            Assert.NotNull(ai.footstepsFx);
            Assert.NotSame(ai.vocalFx, ai.footstepsFx);
            Assert.NotNull(ai.PlayerWalker);
            Assert.True(ai.colliders.Length >= 1, data.Name);
            if (data.Role.StartsWith("patrol"))
            {
                // Sent to his first waypoint, which is also his watch post.
                Assert.Equal(ai.waypointGroup!.Waypoints[data.firstWaypoint - 1]!.Position, ai.startPosition);
                // firstWaypoint counts from 1 and the list from 0, hence the subtraction above.
                Assert.NotNull(ai.curWayPoint);
            }
            else if (data.Role == "watcher")
                Assert.True(Vector3.Distance(ai.startPosition, built.Object.Transform.Position) < 3f, data.Name);
        }
        host.Seconds(3f);
        Assert.Equal(0, host.ErrorCount);
    }
}
