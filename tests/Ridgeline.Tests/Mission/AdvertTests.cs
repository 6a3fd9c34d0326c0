/*
 * Checks the advert service and the settings file that configures it. The advert tests use an
 * empty scene and step the host's time, because readiness, a card's life and the gap between cards
 * all depend on it. The settings tests feed JSON to GameSettings and count log lines as well as
 * values, since a rejected member must leave a trace. The two meet in GameSettings.Apply, which
 * loads the settings for a host and sets up its advert service.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Ads;
using Ridgeline.Game;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Mission;

public class AdvertTests
{
    [Fact]
    public void Video_is_ready_a_second_after_initialise_and_a_script_can_override_it()
    {
        using var host = TestHost.Create(_ => { });
        var ads = host.Ads;
        Assert.False(ads.VideoReady);
        ads.InitialiseVideo("1234567");
        // The checks at 0.9 and 1.1 seconds bracket the one-second wait.
        host.Seconds(0.9f);
        Assert.False(ads.VideoReady);
        host.Seconds(0.2f);
        Assert.True(ads.VideoReady);
        Assert.True(ads.ShowVideo());
        Assert.Equal(1, ads.VideosShown);
        // Showing a video uses it up, so a second call straight afterwards fails.
        Assert.False(ads.ShowVideo());

        ads.VideoReady = false;
        // Two seconds is longer than the normal wait, which shows that a value set by hand is not
        // overturned by the timer.
        host.Seconds(2f);
        Assert.False(ads.ShowVideo());
        ads.VideoReady = true;
        Assert.True(ads.ShowVideo());
        Assert.Equal(2, ads.VideosShown);
    }

    [Fact]
    public void A_card_closes_at_once_and_is_gone_after_five_seconds_even_with_time_stopped()
    {
        using var host = TestHost.Create(_ => { });
        // With the time scale at 0 the game clock stands still, so a card that counted scaled time
        // would never run out.
        host.Clock.TimeScale = 0f;
        host.Ads.ShowInterstitial();
        Assert.Equal(1, host.Ads.InterstitialsShown);
        Assert.NotNull(host.Ads.Showing);
        Assert.True(host.Ads.Close());
        Assert.Null(host.Ads.Showing);

        // The next card may come three minutes later; this one is left to run out.
        host.Seconds(AdService.MinimumGap);
        host.Ads.ShowInterstitial();
        // The checks at 4.9 and 5.1 seconds bracket the card's five-second life.
        host.Seconds(4.9f);
        Assert.NotNull(host.Ads.Showing);
        host.Seconds(0.2f);
        Assert.Null(host.Ads.Showing);
    }

    [Fact]
    public void At_most_one_card_shows_in_three_minutes_and_none_while_the_game_holds_them_back()
    {
        using var host = TestHost.Create(_ => { });
        var ads = host.Ads;
        ads.ShowInterstitial();
        Assert.True(ads.Close());
        host.Seconds(AdService.MinimumGap - 1f);
        ads.ShowInterstitial();
        ads.VideoReady = true;
        ads.InitialiseVideo("1234567");
        // The gap holds back cards only: a video still shows one second before the next card is
        // allowed.
        Assert.True(ads.ShowVideo());
        Assert.Null(ads.Showing);
        Assert.Equal(1, ads.CardsShown);
        // InterstitialsShown also counts the request that the gap turned down, while CardsShown
        // counts only cards that appeared.
        Assert.Equal(2, ads.InterstitialsShown);
        Assert.Equal(1, ads.VideosShown);

        bool held = true;
        // The service calls this function at each request, so changing held below takes effect
        // without setting it again.
        ads.HoldBack = () => held;
        // Together with the earlier wait this passes the gap by a second, counted from the first
        // card; the refused request did not start it anew. Only HoldBack can now stop a card.
        host.Seconds(2f);
        ads.ShowInterstitial();
        Assert.Null(ads.Showing);
        held = false;
        // No time passes after the held request, so a request that was held back does not start a
        // new gap either.
        ads.ShowInterstitial();
        Assert.NotNull(ads.Showing);
        Assert.Equal(2, ads.CardsShown);
    }

    [Fact]
    public void A_card_never_shows_the_game_shown_last_and_the_seed_fixes_the_draw()
    {
        // Two entries may name the same game: it is the name that must not come twice running.
        HouseAdvert a = new("Convoy Run", "", Color.White), again = new("Convoy Run", "other line", Color.White);
        HouseAdvert b = new("Night Sentry", "", Color.White), c = new("Harbour Siege", "", Color.White);
        // Uses a fresh host for each run, so the seed and the catalogue alone decide the twenty
        // titles returned.
        List<string> Titles(int? seed, IReadOnlyList<HouseAdvert> catalogue)
        {
            using var host = TestHost.Create(_ => { }, seed);
            host.Ads.Catalogue = catalogue;
            var titles = new List<string>();
            for (int i = 0; i < 20; i++)
            {
                host.Ads.ShowInterstitial();
                titles.Add(host.Ads.Showing!.Title);
                // The extra second takes each request clear of the gap. A refused one would leave
                // Showing null and fail on the next title.
                host.Seconds(AdService.MinimumGap + 1f);
            }
            return titles;
        }
        var seven = Titles(7, [a, again, b, c]);
        for (int i = 1; i < seven.Count; i++) Assert.NotEqual(seven[i - 1], seven[i]);
        // Four entries carry three names, and twenty draws must bring up each name.
        Assert.Equal(3, seven.Distinct().Count());
        Assert.Equal(seven, Titles(7, [a, again, b, c]));
        Assert.NotEqual(seven, Titles(8, [a, again, b, c]));
        // With one game only, it is shown each time.
        Assert.All(Titles(7, [a, again]), t => Assert.Equal("Convoy Run", t));
    }

    [Fact]
    public void A_card_goes_with_the_scene_it_was_shown_over()
    {
        using var host = TestHost.Create(_ => { });
        host.Ads.ShowInterstitial();
        Assert.NotNull(host.Ads.Showing);
        // Reloading removes the card long before its five seconds are over, but it still counts as
        // shown.
        host.Scenes.LoadNow(0);
        host.Frames(1);
        Assert.Null(host.Ads.Showing);
        Assert.Equal(1, host.Ads.CardsShown);
    }

    [Fact]
    public void A_new_player_sees_no_card_until_he_first_clears_mission_one()
    {
        using var host = TestHost.Create(_ => { });
        // Apply brings in the rule that holds cards back for new players; a bare host, as in the
        // other tests, shows them at once.
        GameSettings.Apply(host);
        host.Prefs.SetInt(Ridgeline.Game.State.SaveKeys.LevelLoad, 1);
        host.Ads.ShowInterstitial();
        Assert.Null(host.Ads.Showing);
        host.Prefs.SetInt(Ridgeline.Game.State.SaveKeys.FirstClearKey(1), 1);
        host.Ads.ShowInterstitial();
        Assert.NotNull(host.Ads.Showing);
    }

    [Fact]
    public void Adverts_off_shows_and_counts_nothing()
    {
        using var host = TestHost.Create(_ => { });
        host.Ads.Enabled = false;
        host.Ads.ShowInterstitial();
        host.Ads.InitialiseVideo("1234567");
        host.Seconds(2f);
        Assert.False(host.Ads.IsVideoSupported);
        Assert.False(host.Ads.ShowVideo());
        // With adverts off even the request is not counted, unlike one refused by the gap.
        Assert.Equal(0, host.Ads.InterstitialsShown + host.Ads.VideosShown);
        Assert.Null(host.Ads.Showing);
    }
}

/// <summary>
/// Covers how settings are read: each member is checked on its own, a bad one costs one log line,
/// and later text is laid over what was read before.
/// </summary>
public class GameSettingsTests
{
    private static GameSettings Read(string json, DebugLog log)
    {
        var s = new GameSettings();
        s.ReadText(json, "settings.json", log);
        return s;
    }

    /// <summary>
    /// The identifier may be a string or a bare number, but must be exactly seven ASCII digits:
    /// six, eight, a letter or full-width digits are all refused. Null is refused with a log line
    /// too.
    /// </summary>
    [Theory]
    [InlineData("\"4815162\"", true)]
    [InlineData("\"481516\"", false)]
    [InlineData("\"48151623\"", false)]
    [InlineData("\"48a5162\"", false)]
    [InlineData("\"４８１５１６２\"", false)]
    [InlineData("4815162", true)]
    [InlineData("null", false)]
    public void Game_identifier_must_be_seven_decimal_digits(string value, bool valid)
    {
        var log = new DebugLog();
        var s = Read($"{{\"videoGameId\": {value}}}", log);
        Assert.Equal(valid, s.VideoGameId != null);
        Assert.Equal(valid ? 0 : 1, log.Lines.Count);
        if (!valid) Assert.Contains("video adverts are off", log.Lines[0]);
    }

    /// <summary>
    /// Signs and spaces are listed because a lenient number parser could accept them in a pair of
    /// digits; each of the six places needs a hexadecimal digit, in either case.
    /// </summary>
    [Theory]
    [InlineData("\"#a0B1c2\"", true)]
    [InlineData("\"#-1-1-1\"", false)]
    [InlineData("\"#+1+1+1\"", false)]
    [InlineData("\"# 1 1 1\"", false)]
    [InlineData("\"#12345g\"", false)]
    [InlineData("5", false)]
    [InlineData("null", false)]
    public void A_house_advert_colour_is_six_hexadecimal_digits_or_the_default_with_a_line(string colour, bool valid)
    {
        // The shipped settings come first because the advert in the test names promotion 1 by
        // number and needs that promotion to exist.
        var s = GameSettings.Load(GameSettings.ShippedPath, null, null);
        var log = new DebugLog();
        s.ReadText($$"""{"houseAdverts": [{"promotion": 1, "colour": {{colour}}}]}""", "override", log);
        // The list in the later text replaces the shipped adverts and is not added to them. A bad
        // colour costs only the colour; the advert itself stays.
        var advert = Assert.Single(s.HouseAdverts);
        Assert.Equal(valid ? Color.FromBytes(0xa0, 0xb1, 0xc2) : Color.FromHex("#3d4a2a"), advert.Colour);
        Assert.Equal(valid ? 0 : 1, log.Lines.Count(l => l.Contains("colour")));
    }

    [Fact]
    public void Bad_members_are_one_line_each_and_keep_the_earlier_values()
    {
        var log = new DebugLog();
        var s = Read("""{"ownPage": "https://apps.example.com/a", "adverts": true}""", log);
        s.ReadText("""{"ownPage": "http://apps.example.com/b", "adverts": "no", "colour": 3}""", "override", log);
        Assert.Equal("https://apps.example.com/a", s.OwnPage);
        Assert.True(s.Adverts);
        // One line each for the address that is not https, the text where true or false belongs,
        // and the name that is not known at this level.
        Assert.Equal(3, log.Lines.Count);
        // Text that is not JSON at all adds a single line and leaves the earlier values alone.
        s.ReadText("{ not json", "broken", log);
        Assert.Equal(4, log.Lines.Count);
        Assert.Equal("https://apps.example.com/a", s.OwnPage);
    }

    [Fact]
    public void Shipped_settings_load_cleanly_and_a_data_folder_file_overrides_them()
    {
        var dir = Directory.CreateTempSubdirectory("ridgeline-settings");
        try
        {
            var over = Path.Combine(dir.FullName, GameSettings.FileName);
            // One good member and one bad one, to show that the bad identifier does not stop the
            // adverts switch from being applied.
            File.WriteAllText(over, """{"adverts": false, "videoGameId": "12"}""");
            var log = new DebugLog();
            var shipped = GameSettings.Load(GameSettings.ShippedPath, null, log);
            Assert.Empty(log.Lines);
            Assert.True(shipped.Adverts);
            Assert.NotNull(shipped.VideoGameId);
            // Promotion 7 and the game's own page are the same address in the shipped file.
            Assert.Equal(shipped.Promotion(7), shipped.OwnPage);
            Assert.Equal(GameSettings.PromotionCount, Enumerable.Range(1, 22).Select(shipped.Promotion).Distinct().Count());

            using var host = new Host(new HostOptions { DataDir = dir.FullName });
            var applied = GameSettings.Apply(host);
            Assert.False(applied.Adverts);
            // A bad identifier does not fall back to the shipped one, as a bad page address keeps
            // its earlier value: it clears the identifier, which turns videos off.
            Assert.Null(applied.VideoGameId);
            Assert.False(host.Ads.Enabled);
            Assert.Single(host.Log.Lines, l => l.Contains("videoGameId"));
            host.Dispose();
        }
        finally { dir.Delete(true); }
    }
}
