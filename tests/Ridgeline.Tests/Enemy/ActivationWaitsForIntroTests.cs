/*
 * Loads the real mission 5 and checks that its soldiers' activation delays do not run while the
 * intro panel is up. Five seconds outlast every delay, so only the panel can be holding them back;
 * Skip then releases them.
 */
using Ridgeline.Engine;
using Ridgeline.Game.Enemy;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Scenes;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Enemy;

public class ActivationWaitsForIntroTests
{
    [Fact]
    public void Soldiers_start_only_once_the_intro_panel_is_dismissed()
    {
        using var host = new Host(new HostOptions { Seed = 5 }) { RethrowErrors = true };
        SceneCatalog.RegisterAll(host);
        host.Prefs.SetInt("LevelLoad", 5);
        host.Scenes.LoadNow(MissionScene.Index);
        host.Frames(2);
        var soldiers = GameController.instance!.Scene.FindComponents<EnemyActivation>();
        Assert.NotEmpty(soldiers);

        // A player reading the briefing is left alone, however long he reads.
        host.Seconds(5f);
        Assert.All(soldiers, s => Assert.False(s.Activated));

        GameController.instance.Skip();
        // Staggered delays stay under one second, so 1.1 s covers the last soldier.
        host.Seconds(1.1f);
        Assert.All(soldiers, s => Assert.True(s.Activated, s.Object.Name));
    }
}
