/*
 * Checks how saved preferences record cleared missions and hand over bought guns. The mission
 * tests start a fixture with a chosen mission number, call CheckingLockLogic and read the keys
 * back. The gun test writes its key first and then loads a scene holding six guns and a
 * controller, because ownership is settled from what is already saved.
 */
using Ridgeline.Engine;
using Ridgeline.Game.Mission;
using Ridgeline.Kit;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Mission;

public class UnlockTests
{
    /// <summary>
    /// Indexed by mission number less one. The spelling is irregular, so the keys are listed rather
    /// than built from the number.
    /// </summary>
    private static readonly string[] FirstClear =
        ["oneFirstTime", "twoFirstTime", "3FirstTime", "4FirstTime", "5FirstTime", "6FirstTime", "7FirstTime", "8FirstTime"];

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public void First_clear_marks_the_mission_and_lifts_its_lock_and_a_second_clear_changes_nothing(int mission)
    {
        using var f = MissionFixture.Start(mission);
        // Puts the lock just below this mission, so clearing it must raise the level by one:
        // mission 3 goes from 2 to 3.
        f.Host.Prefs.SetInt("LockLevel", mission - 1);
        f.Game.CheckingLockLogic();
        for (int m = 1; m <= 8; m++) Assert.Equal(m == mission, f.Host.Prefs.HasKey(FirstClear[m - 1]));
        Assert.Equal(1, f.Host.Prefs.GetInt(FirstClear[mission - 1]));
        Assert.Equal(mission, f.Host.Prefs.GetInt("LockLevel"));

        // 5 is none of the missions tested, so a second clear that wrote the level again would
        // show.
        f.Host.Prefs.SetInt("LockLevel", 5);
        f.Game.CheckingLockLogic();
        Assert.Equal(5, f.Host.Prefs.GetInt("LockLevel"));
    }

    [Fact]
    public void No_mission_chosen_unlocks_nothing()
    {
        using var f = MissionFixture.Start(0);
        f.Game.CheckingLockLogic();
        Assert.False(f.Host.Prefs.HasKey("LockLevel"));
        Assert.DoesNotContain(FirstClear, f.Host.Prefs.HasKey);
    }

    // Each gun's key and the value that means bought; anything else leaves the scene's ownership as it is.
    [Theory]
    [InlineData("Gunlock", 1, 0)]
    [InlineData("Gunlock1", 2, 1)]
    [InlineData("Gunlock2", 3, 2)]
    [InlineData("Gunlock3", 4, 3)]
    [InlineData("Gunlock4", 5, 4)]
    [InlineData("Gunlock5", 6, 5)]
    [InlineData("Gunlock2", 1, -1)]
    [InlineData("Gunlock3", 3, -1)]
    [InlineData("Gunlock5", 0, -1)]
    public void Guns_are_handed_over_from_their_keys_when_the_controller_is_created(string key, int value, int bought)
    {
        using var host = new Host(new HostOptions()) { RethrowErrors = true };
        host.Prefs.SetInt(key, value);
        Weapon[] guns = [];
        host.Scenes.Register(1, "mission", s =>
        {
            guns = Enumerable.Range(0, 6).Select(i => s.CreateObject($"Gun{i}").AddComponent<Weapon>()).ToArray();
            // One gun is owned from the start, to show that a key that buys nothing does not take
            // it away.
            guns[5].Owned = true;
            var game = s.CreateObject("Managers").AddComponent<GameController>();
            game.GUNS = guns;
        });
        host.Scenes.LoadNow(1);
        host.Frames(1);
        // A bought value of -1 matches no index, which leaves gun 5 as the sole one owned.
        for (int g = 0; g < 6; g++) Assert.Equal(g == bought || g == 5, guns[g].Owned);
    }
}
