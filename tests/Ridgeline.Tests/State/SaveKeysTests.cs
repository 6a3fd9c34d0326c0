/*
 * Pins down how the save-key table reads from a preference store, both when nothing is stored and
 * when awkward values are. Each test builds its own store, so nothing carries over between them.
 */
using Ridgeline.Engine;
using Ridgeline.Game.Mission;
using Ridgeline.Game.State;

namespace Ridgeline.Tests.State;

public class SaveKeysTests
{
    [Fact]
    public void A_fresh_store_reads_every_key_of_the_table_as_its_default()
    {
        var prefs = new Preferences(null, new DebugLog());
        // Distinct comes before the count, so two entries sharing one key string would lower the
        // total below 40 and fail here.
        Assert.Equal(40, SaveKeys.All.Distinct().Count());
        Assert.All(SaveKeys.All, k => Assert.False(prefs.HasKey(k)));
        Assert.All(SaveKeys.IntKeys, k => Assert.Equal(0, prefs.GetInt(k)));
        Assert.All(SaveKeys.FloatKeys, f => Assert.Equal(f.Default, prefs.GetFloat(f.Key, f.Default)));
        Assert.All(Enumerable.Range(0, 6), g => Assert.False(SaveKeys.IsGunBought(prefs, g)));
        // One first-clear marker per mission, one purchase key per shop gun.
        Assert.Equal(LevelManager.MissionCount, SaveKeys.FirstClear.Count);
        Assert.Equal(GameController.GunCount, SaveKeys.Gunlock.Count);
    }

    [Fact]
    public void Sound_written_as_the_first_starts_int_reads_as_full_volume_and_gun_keys_need_their_exact_value()
    {
        var prefs = new Preferences(null, new DebugLog());
        prefs.SetInt(SaveKeys.Sound, 0);
        Assert.Equal(1f, prefs.GetFloat(SaveKeys.Sound, SaveKeys.SoundDefault));
        // Any stored number is not enough: index 3 holding 1 reads as not bought, while index 4
        // holding 5 does.
        prefs.SetInt(SaveKeys.GunlockKey(3), 1);
        prefs.SetInt(SaveKeys.GunlockKey(4), 5);
        Assert.False(SaveKeys.IsGunBought(prefs, 3));
        Assert.True(SaveKeys.IsGunBought(prefs, 4));
        Assert.Equal("Vehicle 2", SaveKeys.VehicleKey(2));
    }
}
