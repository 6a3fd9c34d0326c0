/*
 * Checks how LevelManager sets up the mission stored under LevelLoad, counts kills, decides when
 * the mission is cleared and times the instruction panel. The tests change the kill count and the
 * drum flag, then run at least one frame, because the manager holds them against the mission's
 * goal in its per-frame test. A clear shows in the static GameController.islevelCleared. Missions
 * count from 1, the arrays they select from count from 0.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Mission;

namespace Ridgeline.Tests.Mission;

public class LevelManagerTests
{
    [Theory]
    [InlineData(1, -76f)]
    [InlineData(2, -6f)]
    [InlineData(3, null)]
    [InlineData(8, null)]
    public void Start_up_activates_only_the_chosen_group_and_places_the_player(int mission, float? heading)
    {
        using var f = MissionFixture.Start(mission);
        var level = f.Level;
        for (int i = 0; i < 8; i++) Assert.Equal(i == mission - 1, level.Levels[i]!.ActiveSelf);
        Assert.Equal(mission, level.levelnum);
        Assert.Equal(MissionFixture.StartPoint(mission), level.Player_Object!.Transform.Position);
        Assert.Equal(level.totalenemies[mission - 1].ToString(), level.TotalEnimieetext!.Text);
        Assert.Equal($"brief {mission}", level.Instruction_text!.Text);
        var turn = heading is float h ? Mathx.FromEuler(0f, h, 0f) : Quaternion.Identity;
        AssertSameRotation(turn, level.Player_Object.Transform.Rotation);
        // Mission 1 turns the body along with the player object; in the other rows, mission 2
        // included, the body keeps its default rotation.
        AssertSameRotation(mission == 1 ? turn : Quaternion.Identity, level.Main_player_obj!.Transform.Rotation);
    }

    [Fact]
    public void No_mission_chosen_sets_nothing_up_and_never_clears()
    {
        using var f = MissionFixture.Start(0);
        // Thirty kills and the drum would meet any mission's goal, the highest being 14 kills, so
        // nothing but the absent mission holds the clear back.
        f.Kill(30);
        f.Level.isDrum_destroyed = true;
        f.Seconds(10f);
        Assert.All(f.Level.Levels, g => Assert.False(g!.ActiveSelf));
        Assert.Equal(0, f.Level.levelnum);
        Assert.Equal(Vector3.Zero, f.Level.Player_Object!.Transform.Position);
        Assert.False(f.Shown(f.Level.Instruction_Image));
        Assert.False(GameController.islevelCleared);
        Assert.Equal("30", f.Level.EnemyText!.Text);
    }

    // Kills and drum state against the flag after the next frame's test.
    [Theory]
    [InlineData(8, 13, false, false)]
    [InlineData(8, 14, false, true)]
    [InlineData(1, 3, false, false)]
    [InlineData(1, 2, true, false)]
    [InlineData(1, 3, true, true)]
    [InlineData(2, 5, false, false)]
    [InlineData(2, 6, false, true)]
    [InlineData(3, 7, false, true)]
    [InlineData(4, 4, false, false)]
    [InlineData(4, 5, false, true)]
    [InlineData(5, 9, true, false)]
    [InlineData(5, 10, false, true)]
    [InlineData(6, 9, false, true)]
    [InlineData(7, 9, false, false)]
    [InlineData(7, 10, false, true)]
    public void Objective_thresholds(int mission, int kills, bool drum, bool cleared)
    {
        // Several rows come in pairs just under and on the goal, such as 13 and 14 kills in
        // mission 8. Mission 1 needs three kills and the drum together; in mission 5 the drum does
        // not make up for the tenth kill.
        using var f = MissionFixture.Start(mission);
        f.Kill(kills);
        f.Level.isDrum_destroyed = drum;
        f.Frames(1);
        Assert.Equal(cleared, GameController.islevelCleared);
        Assert.Equal(kills.ToString(), f.Level.EnemyText!.Text);
    }

    [Fact]
    public void Drum_blown_after_the_kills_clears_mission_one_at_the_next_frame_and_the_flag_stays()
    {
        using var f = MissionFixture.Start(1);
        // Five kills are past the goal of three, so only the drum is still missing.
        f.Kill(5);
        f.Frames(3);
        Assert.False(GameController.islevelCleared);
        f.Level.isDrum_destroyed = true;
        f.Frames(1);
        Assert.True(GameController.islevelCleared);
        f.Kill(1);
        f.Frames(1);
        Assert.Equal("6", f.Level.EnemyText!.Text);
        Assert.True(GameController.islevelCleared);
    }

    [Theory]
    [InlineData(1, 6f)]
    [InlineData(4, 4f)]
    public void Instruction_panel_shows_after_its_delay_for_eighteen_seconds(int mission, float delay)
    {
        using var f = MissionFixture.Start(mission);
        var panel = f.Level.Instruction_Image;
        // For mission 1 the checks fall at 5.9, 6.1, 23.9 and 24.1 s, each 0.1 s from a change at
        // 6 or at 6 + 18 = 24. That margin also absorbs the frame the fixture has already run.
        f.Seconds(delay - 0.1f);
        Assert.False(f.Shown(panel));
        f.Seconds(0.2f);
        Assert.True(f.Shown(panel));
        f.Seconds(17.8f);
        Assert.True(f.Shown(panel));
        f.Seconds(0.2f);
        Assert.False(f.Shown(panel));
    }

    [Fact]
    public void A_pause_in_the_first_seconds_delays_the_instruction_panel_by_its_length()
    {
        using var f = MissionFixture.Start(1);
        f.Game.Skip();
        f.Seconds(2f);
        f.Game.Pause();
        f.Seconds(3f);
        f.Game.Resume();
        // 2 s before the pause and 3.9 s after it make 5.9 s of running time, just under the 6 s
        // delay; the 3 s pause does not count.
        f.Seconds(3.9f);
        Assert.False(f.Shown(f.Level.Instruction_Image));
        f.Seconds(0.2f);
        Assert.True(f.Shown(f.Level.Instruction_Image));
    }

    /// <summary>
    /// A quaternion and its negative are the same turn, so the sign of the dot product is dropped.
    /// The 0.9999 limit lets through a difference of about 1.6 degrees.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
}
