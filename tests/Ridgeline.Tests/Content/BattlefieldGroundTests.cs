/*
 * Checks the starts, ground, navigation and strewn props that BattlefieldBuilder derives from game
 * content. A test that needs a world builds it in the callback given to TestHost.Create, keeps the
 * result in a captured local and asserts after host.Frames(1). Unedited content comes from one
 * shared load, while tests that change a mission load their own copy through ContentFixture. World
 * starts are indexed from 0 and missions numbered from 1, so Starts[3] belongs to mission 4.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Content;
using Ridgeline.Game.Scenes;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Content;

/// <summary>The shipped battlefield's ground against its missions: starts on their pads, everyone on walkable ground.</summary>
public class BattlefieldGroundTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test; the tests share this
    /// object, so none may change it.
    /// </summary>
    private static readonly GameContent Shipped = GameContent.Load(GameContent.DefaultDir);

    [Fact]
    public void StartPointsStandOnFlatGroundAtTheirHeight()
    {
        BattlefieldBuilder.World? world = null;
        using var host = TestHost.Create(scene => world = BattlefieldBuilder.BuildWorld(scene, Shipped));
        host.Frames(1);
        for (int i = 0; i < 8; i++)
        {
            var start = GameContent.StartOf(i + 1);
            // The loops below sample a 7 by 7 grid from -1.5 to 1.5 m. Steps of 0.5 are exact in
            // floats, so the rows at 1.5 are included.
            Assert.Equal(world!.Starts[i].Position, new Vector3(start.X, start.Y!.Value, start.Z));
            // Feet anywhere within a step of the point are on ground within 0.5 m of the start height.
            for (float dx = -1.5f; dx <= 1.5f; dx += 0.5f)
                for (float dz = -1.5f; dz <= 1.5f; dz += 0.5f)
                    Assert.InRange(world.Ground(start.X + dx, start.Z + dz), start.Y.Value - 0.5f, start.Y.Value + 0.5f);
        }
        // Missions 1 and 2 set the player's heading themselves; Skip(2) below leaves missions 3 to
        // 8, which must not.
        Assert.Equal((-76f, true), (world!.Starts[0].Heading, world.Starts[0].SetsHeading));
        Assert.Equal((-6f, true), (world.Starts[1].Heading, world.Starts[1].SetsHeading));
        Assert.All(world.Starts.Skip(2), s => Assert.False(s.SetsHeading));
    }

    [Fact]
    public void MissionsThreeToEightTakeTheScenesHeadingFromContent()
    {
        using var fixture = new ContentFixture();
        fixture.Edit(GameContent.MissionsFile, r => ContentFixture.Mission(r, 4)["heading"] = 45);
        var content = GameContent.Load(fixture.Dir);
        BattlefieldBuilder.World? world = null;
        using var host = TestHost.Create(scene => world = BattlefieldBuilder.BuildWorld(scene, content));
        host.Frames(1);
        // Mission 4 carries its edited 45, while mission 5, left unedited, falls back to the
        // battlefield's PlayerHeading.
        Assert.Equal((45f, false), (world!.Starts[3].Heading, world.Starts[3].SetsHeading));
        Assert.Equal(content.Battlefield.PlayerHeading, world.Starts[4].Heading);
        Assert.Equal(GameContent.StartOf(4).At(0f), world.Starts[3].Position);
    }

    [Fact]
    public void EverySoldierWaypointAndStartIsOnWalkableGround()
    {
        Exception? fault = null;
        using var host = TestHost.Create(scene =>
        {
            var world = BattlefieldBuilder.BuildWorld(scene, Shipped);
            BattlefieldBuilder.Bake(scene, world, null);
            // The check reads scene.Navigation, so the bake comes first. Recording the exception
            // here lets the test assert on it outside the callback.
            fault = Record.Exception(() => BattlefieldBuilder.CheckWalkable(scene.Navigation, Shipped, world.Ground));
        });
        host.Frames(1);
        Assert.Null(fault);
    }

    [Fact]
    public void ASoldierInsideABuildingIsNamed()
    {
        using var fixture = new ContentFixture();
        // The church tower stands at (104, 329.5).
        fixture.Edit(GameContent.MissionsFile, r => ContentFixture.Soldier(r, 3, "church-door")["at"] = new System.Text.Json.Nodes.JsonArray(104, 329.5));
        var content = GameContent.Load(fixture.Dir);
        Exception? fault = null;
        using var host = TestHost.Create(scene =>
        {
            var world = BattlefieldBuilder.BuildWorld(scene, content);
            BattlefieldBuilder.Bake(scene, world, null);
            fault = Record.Exception(() => BattlefieldBuilder.CheckWalkable(scene.Navigation, content, world.Ground));
        });
        host.Frames(1);
        // IsType also fails on null, so a check that let the soldier pass is caught here.
        var e = Assert.IsType<ContentException>(fault);
        Assert.StartsWith("missions.json: mission 3, soldier \"church-door\": stands at (104, 329.5) off walkable ground", e.Message);
    }

    [Fact]
    public void StrewnPropsKeepBackFromTheMapsEdge()
    {
        var t = Shipped.Battlefield.Terrain;
        var strewn = BattlefieldBuilder.StrewPlaces(Shipped, new TerrainShaper(Shipped.Battlefield));
        // Assert.All passes on an empty list, so without this line the margin checks could succeed
        // with nothing strewn.
        Assert.NotEmpty(strewn);
        float m = BattlefieldBuilder.StrewEdgeMargin;
        Assert.All(strewn, p =>
        {
            Assert.InRange(p.At.X, t.Origin.X + m, t.Origin.X + t.SizeX - m);
            Assert.InRange(p.At.Z, t.Origin.Z + m, t.Origin.Z + t.SizeZ - m);
        });
    }
}
