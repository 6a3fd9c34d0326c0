using Ridgeline.Engine;
using Ridgeline.Game.Menu;
using Ridgeline.Game.Scenes;
using Ridgeline.Game.Settings;
using Ridgeline.Tests.Engine;
using Xunit;

namespace Ridgeline.Tests.Menu;

public class MenuSceneTests
{
    [Fact]
    public void A_sensitivity_chosen_on_the_menu_survives_quitting_and_a_relaunch()
    {
        var dir = Directory.CreateTempSubdirectory("ridgeline-menu");
        try
        {
            using (var host = Launch(dir.FullName))
            {
                var menu = Gamemanager.instance!;
                Assert.NotNull(menu.settingsPanel);
                sensitivity.instance!._sensitivity!.Value = 6.5f;
                host.Frames(2);
                menu.Exit();
                menu.Quit();
                Assert.True(host.QuitRequested);
                host.Shutdown();
            }
            using (var again = Launch(dir.FullName))
            {
                Assert.Equal(6.5f, again.Prefs.GetFloat("Sensitivity", 3f));
                Assert.Equal(6.5f, sensitivity.instance!._sensitivity!.Value, 3);
            }
        }
        finally { dir.Delete(true); }
    }

    private static Host Launch(string dataDir)
    {
        var host = new Host(new HostOptions { DataDir = dataDir, Seed = 1 }) { RethrowErrors = true };
        host.Prefs.Load();
        SceneCatalog.RegisterAll(host);
        host.Scenes.LoadNow(0);
        host.Frames(2);
        return host;
    }
}
