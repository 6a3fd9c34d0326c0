/*
 * Loads the menu, remembers its ground, scenery count and battlefield content, then loads mission
 * 4 on the same host and compares. Both scenes must use the very same objects, taken from the
 * store kept for that host.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Scenes;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Cutscene;

public class SharedBattlefieldTests
{
    [Fact]
    public void The_menu_and_the_mission_it_loads_stand_on_one_ground_shaped_once()
    {
        using var host = new Host(new HostOptions { Seed = 1 }) { RethrowErrors = true };
        SceneCatalog.RegisterAll(host);
        host.Scenes.LoadNow(0);
        host.Frames(1);
        // Taken before the load, because Find looks in the current scene and would afterwards
        // return the mission's terrain.
        var menuGround = host.Scene.Find("Terrain")!.GetComponent<TerrainCollider>()!.Field;
        int menuScenery = host.Scene.Find("Battlefield")!.Children.Count;
        var content = BattlefieldStore.Of(host).Content(Ridgeline.Game.State.GameSession.Of(host).ContentDir);
        host.Prefs.SetInt("LevelLoad", 4);
        host.Scenes.BeginLoad(1);
        host.Seconds(0.6f);
        Assert.Equal(1, host.Scenes.CurrentIndex);
        // Same compares references, so a second field with equal heights would fail here.
        Assert.Same(menuGround, host.Scene.Find("Terrain")!.GetComponent<TerrainCollider>()!.Field);
        Assert.Same(content, BattlefieldStore.Of(host).Content(Ridgeline.Game.State.GameSession.Of(host).ContentDir));
        Assert.Equal(menuScenery, host.Scene.Find("Battlefield")!.Children.Count);
    }
}
