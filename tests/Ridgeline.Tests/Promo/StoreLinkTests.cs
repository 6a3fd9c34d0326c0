using Ridgeline.App.Shell;
using Ridgeline.Engine;
using Ridgeline.Game;
using Xunit;

namespace Ridgeline.Tests.Promo;

public class StoreLinkTests
{
    private const string Page = "https://apps.example.com/store/apps/details?id=com.ashgrovestudio.convoy.run";

    [Theory]
    [InlineData(Page, true)]
    [InlineData("https://APPS.example.com/store/apps/details?id=x", true)]
    [InlineData("http://apps.example.com/store/apps/details?id=x", false)]
    [InlineData("https://other.example.net/store/apps/details?id=x", false)]
    [InlineData("https://apps.example.com.other.net/store", false)]
    [InlineData("https://user:secret@apps.example.com/store/apps/details?id=x", false)]
    [InlineData("https://user@apps.example.com/store", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("apps.example.com/store/apps/details?id=x", false)]
    [InlineData("", false)]
    public void Only_https_pages_on_the_store_host_without_a_user_are_opened(string url, bool opened)
    {
        var handed = new List<string>();
        using var host = new Host(new HostOptions { Headless = false }) { AllowedUrlHost = "apps.example.com" };
        host.OpenUrlHandler = u =>
        {
            handed.Add(u);
            return true;
        };
        int before = host.Log.Lines.Count;
        Assert.Equal(opened, host.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, handed.Count);
        // Each refusal and each opening is one line of the log.
        Assert.Equal(1, host.Log.Lines.Count - before);
        Assert.Contains(opened ? "opening" : "refused to open", host.Log.Lines[^1]);
    }

    [Fact]
    public void A_headless_host_logs_the_address_instead_of_opening_it()
    {
        using var host = new Host(new HostOptions()) { AllowedUrlHost = "apps.example.com" };
        bool called = false;
        host.OpenUrlHandler = _ => called = true;
        Assert.False(host.OpenUrl(Page));
        Assert.False(called);
        Assert.Contains($"would open {Page}", host.Log.Lines[^1]);
    }

    [Fact]
    public void The_opener_is_only_ever_one_found_at_an_absolute_path()
    {
        Assert.Equal("/usr/bin/xdg-open", UrlOpener.FindOpener(["xdg-open", "/usr/local/bin/xdg-open", "/usr/bin/xdg-open"], p => p != "/usr/local/bin/xdg-open"));
        Assert.Null(UrlOpener.FindOpener(["xdg-open", "./xdg-open"], _ => true));
        Assert.All(UrlOpener.Candidates(), c => Assert.True(Path.IsPathFullyQualified(c)));
    }

    [Fact]
    public void Promotions_are_one_list_of_named_pages_on_the_store_host()
    {
        var log = new DebugLog();
        var s = new GameSettings();
        s.ReadText("""
            {
              "promotions": [
                { "name": "Convoy Run", "address": "https://apps.example.com/store/apps/details?id=a" },
                { "name": "Far Away", "address": "https://elsewhere.example.net/store/apps/details?id=b" },
                { "address": "https://apps.example.com/store/apps/details?id=c" },
                { "name": "Hidden User", "address": "https://me:pw@apps.example.com/store/apps/details?id=d" }
              ],
              "houseAdverts": [ { "promotion": 1, "line": "Get the trucks through." }, { "title": "No number" } ],
              "storeHost": "apps.example.com"
            }
            """, "test", log);
        Assert.Equal(("Convoy Run", "https://apps.example.com/store/apps/details?id=a"), (s.PromotionName(1), s.Promotion(1)));
        // The host is named after the list: the page elsewhere is dropped with its name when the host is read.
        Assert.Equal(("", ""), (s.PromotionName(2), s.Promotion(2)));
        Assert.Equal(("", ""), (s.PromotionName(3), s.Promotion(3)));
        Assert.Equal(("", ""), (s.PromotionName(4), s.Promotion(4)));
        Assert.Equal(4, log.Lines.Count);
        Assert.Equal([("Convoy Run", "https://apps.example.com/store/apps/details?id=a")], s.HouseAdverts.Select(a => (a.Title, a.Url)));
    }

    [Fact]
    public void Each_shipped_promotion_is_named_after_the_app_its_page_shows()
    {
        var s = GameSettings.Load(GameSettings.ShippedPath, null, null);
        Assert.Empty(s.Errors);
        Assert.Equal("apps.example.com", s.StoreHost);
        for (int n = 1; n <= GameSettings.PromotionCount; n++)
        {
            var slug = s.PromotionName(n).ToLowerInvariant().Replace(' ', '.');
            Assert.EndsWith("id=com.ashgrovestudio." + slug, s.Promotion(n));
        }
        // The mission panels' store buttons show the names of the apps they open.
        Assert.Equal("Jungle Medic", s.PromotionName(Ridgeline.Game.Mission.GameController.PromotionA));
        Assert.True(s.IsStoreAddress(s.MakerPage));
        Assert.All(s.HouseAdverts, a => Assert.Contains(a.Url, Enumerable.Range(1, 22).Select(s.Promotion)));
    }
}
