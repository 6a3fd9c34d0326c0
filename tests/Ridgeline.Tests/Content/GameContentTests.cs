/*
 * Checks GameContent.Load from both sides: the shipped files must load with the missions, soldiers
 * and guns the game counts on, and a damaged copy must be refused with a one-line
 * ContentException. Tests that change content make a ContentFixture, alter its files and load from
 * its Dir, so the shipped folder is only read. The Broken table holds the damage cases, and
 * BrokenContentGivesOneClearLine runs each row against a fresh copy. One test goes beyond loading
 * and builds an added gun through KitBuilder and WeaponIconArt, to see that its settings reach the
 * finished weapon.
 */
using System.Text.Json.Nodes;
using Ridgeline.Engine.Audio;
using Ridgeline.Game.Content;
using Ridgeline.Game.Scenes.Mission;
using Ridgeline.Kit;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Content;

public class GameContentTests
{
    /// <summary>
    /// Pins facts about the shipped files themselves, so a change to the missions or the gun list
    /// can fail here even though the content still loads.
    /// </summary>
    [Fact]
    public void ShippedContentLoadsWithEveryMissionAndTheWeaponOrder()
    {
        var c = GameContent.Load(GameContent.DefaultDir);

        // Compares order as well as presence, which is what lets the loop below treat Missions[i]
        // as mission i + 1.
        Assert.Equal(Enumerable.Range(1, 8), c.Missions.Select(m => m.Number));
        for (int i = 0; i < 8; i++)
        {
            var m = c.Missions[i];
            // The group must hold at least one soldier more than the kills that clear the mission.
            // Mission 8 has a threshold of 14, for example, so it needs 15.
            Assert.True(m.Soldiers.Count >= Ridgeline.Game.Mission.LevelManager.KillsToClear[i] + 1, $"mission {m.Number} has {m.Soldiers.Count} soldiers");
            // Faction 1 is friendly to the player, so a soldier with it would not be an enemy.
            Assert.All(m.Soldiers, s => Assert.NotEqual(1, s.factionNum));
            // Masking with the three layers before comparing demands that all three bits are set,
            // yet lets a soldier's mask hold further layers. Without Terrain and Props he would
            // see through hills and walls.
            Assert.All(m.Soldiers, s => Assert.Equal(ContentLayers.MaskOf(new[] { "Terrain", "Props", "Default" }), s.SearchMaskBits & ContentLayers.MaskOf(new[] { "Terrain", "Props", "Default" })));
            Assert.False(string.IsNullOrWhiteSpace(m.Instruction));
        }
        // Mission(1) takes the mission number, unlike the zero-based Missions[i] above.
        Assert.NotNull(c.Mission(1).Drum);

        // Every kind of soldier the brains know is used somewhere.
        var roles = c.Missions.SelectMany(m => m.Soldiers).Select(s => s.Role).ToHashSet();
        // The loaded roles must contain these four; further roles do not fail the test.
        Assert.Superset(new HashSet<string> { "hunter", "watcher", "patrol", "patrol once" }, roles);
        Assert.Contains(c.Missions.SelectMany(m => m.Soldiers), s => s.spawned && !s.walkOnPatrol);

        // The sniper rifle is found by its fixed place in the weapon order, so moving entries
        // about in the guns file breaks this even when the rifle's own settings are untouched.
        var sniper = c.Weapons[GameContent.SniperWeaponIndex].Settings;
        Assert.True(sniper.Scoped && sniper.Owned && sniper.Model == "sniper");
        Assert.Equal(6, c.ShopGuns.Count);
        // Shop guns must come in shop order, with ShopIndex running 0 to 5 without gaps or
        // repeats. The Value call throws if one of them has no index.
        Assert.Equal(Enumerable.Range(0, 6), c.ShopGuns.Select(g => g.ShopIndex!.Value));
        Assert.All(c.ShopGuns, g => Assert.False(g.Settings.Owned));
        // Six distinct models among six guns means that no two shop guns are built alike.
        Assert.Equal(6, c.ShopGuns.Select(g => g.Settings.Model).Distinct().Count());
        // Single makes this a count as well: it throws unless exactly one weapon fires silent
        // shots. The next line then requires a silent weapon that is owned from the start.
        Assert.Equal("shot-silenced", c.Weapons.Single(w => w.Settings.SilentShots).Settings.Sound);
        Assert.Contains(c.Weapons, w => w.Settings.SilentShots && w.Settings.Owned);
    }

    /// <summary>
    /// Shows that adding an entry to the guns file is enough to get a working weapon. The test
    /// follows that entry through loading, building and icon drawing.
    /// </summary>
    [Fact]
    public void ANewGunIsOneEntryBuiltAsItsModelWithItsSoundAndIcon()
    {
        using var fixture = new ContentFixture();
        // The entry has no shopIndex, which makes it a starting weapon, and those must be owned;
        // hence the owned flag. Its sound differs from what the model name suggests, so the two
        // settings can be told apart in the result.
        fixture.Edit(GameContent.GunsFile, r => r["weapons"]!.AsArray().Add(JsonNode.Parse("""
            { "name": "Sawn-off", "model": "shotgun", "sound": "shot-pistol", "owned": true, "pellets": 5,
              "icon": [[0.1, 0.4, 0.6, 0.55], [0.2, 0.5, 0.3, 0.8]] }
            """)));
        var c = GameContent.Load(fixture.Dir);
        var gun = c.Weapons[^1];
        // The index is the entry's place in the list: the shipped guns take 0 to 8, so the
        // appended one gets 9.
        Assert.Equal((9, "shotgun", 5), (gun.WeaponIndex, gun.Settings.Model, gun.Settings.Pellets));

        Weapon? built = null;
        // Building needs a scene, so the weapon is made in the host's callback and kept in a
        // captured local for the checks after the first frame.
        using var host = TestHost.Create(scene => built = KitBuilder.CreateWeapon(scene, scene.CreateObject("Weapons"), gun.Settings, gun.WeaponIndex));
        host.Frames(1);
        Assert.Same(SoundBank.Get("shot-pistol"), built!.ShotSound);
        // Parts sit two levels below the weapon object, under the model. Finding a part named Pump
        // there shows that the shotgun model was built.
        Assert.Contains(built.Object.Children.SelectMany(model => model.Children), part => part.Name == "Pump");
        Assert.Equal(1f, built.FlashScale);
        var icon = WeaponIconArt.For(gun.Icon, gun.Settings.Model);
        // The rectangles are passed in a new list and with another model name, so getting the same
        // picture back shows that neither the list's identity nor the model decides it.
        Assert.Same(icon, WeaponIconArt.For([.. gun.Icon], "another"));  // one picture per silhouette
        // Rectangles are [x0, y0, x1, y1] in fractions of the picture. This pixel lies at about
        // (0.3, 0.5), inside the first one, which spans 0.1 to 0.6 across and 0.4 to 0.55 down, so
        // it must be painted.
        Assert.NotEqual(default, icon[WeaponIconArt.Width * 3 / 10, WeaponIconArt.Height / 2]);
        // At about (0.9, 0.1) the pixel is outside both rectangles and must stay blank.
        Assert.Equal(default, icon[WeaponIconArt.Width * 9 / 10, WeaponIconArt.Height / 10]);
    }

    /// <summary>
    /// Settings are merged from the defaults, then the template, then the soldier's own entry, with
    /// the later layer winning. The numbers come from the shipped missions file, so retuning or
    /// renaming these two soldiers means changing this test too.
    /// </summary>
    [Fact]
    public void TemplatesLayerUnderTheSoldiersOwnSettings()
    {
        var c = GameContent.Load(GameContent.DefaultDir);
        var hunter = c.Mission(5).Soldiers.Single(s => s.Name == "hunter-north");
        Assert.True(hunter.huntPlayer);
        Assert.Equal(4f, hunter.runSpeed);          // template over defaults
        Assert.Equal(1.6f, hunter.eyeHeight);        // defaults
        Assert.Equal(120f, hunter.Character.HitPoints);   // the body merges one level deeper...
        Assert.Equal(6f, hunter.Character.AttackDamage);  // ...keeping what the template does not say
        var walker = c.Mission(3).Soldiers.Single(s => s.Name == "street-walker");
        // These two values belong together: firstWaypoint picks a point within the named group,
        // and main-street has 4 points. The table below sets 5 for the same soldier to get it
        // refused.
        Assert.Equal(("main-street", 3), (walker.waypointGroup, walker.firstWaypoint));
        Assert.False(walker.standWatch);
    }

    /// <summary>
    /// Rows hold a label, the file to damage, the edit and the start of the expected message. Edits
    /// count array entries from 0, and so do messages that quote a JSON path or a weapon, but "prop
    /// 2" means props[1]. Some edits rest on shipped numbers: mission 8 has 16 soldiers, so
    /// removing two leaves 14, one short of the 15 needed. Terrain starting at x -280 with sizeX
    /// 500 ends at 220, short of 400. Moving the sniper rifle from place 2 to 0 pushes the silenced
    /// pistol from 1 to 2, so the message names the pistol.
    /// </summary>
    public static TheoryData<string, string, Action<JsonNode>, string> Broken => new()
    {
        { "firstWaypoint outside its group", GameContent.MissionsFile, r => ContentFixture.Soldier(r, 3, "street-walker")["firstWaypoint"] = 5,
            "missions.json: mission 3, soldier \"street-walker\": firstWaypoint 5 is outside its waypoint group \"main-street\" (4 points)" },
        { "unknown waypoint group", GameContent.MissionsFile, r => ContentFixture.Soldier(r, 4, "lane-walker")["waypointGroup"] = "tent-lane",
            "missions.json: mission 4, soldier \"lane-walker\": waypoint group \"tent-lane\" does not exist in this mission" },
        { "missing mission", GameContent.MissionsFile, r => r["missions"]!.AsArray().Remove(ContentFixture.Mission(r, 4)),
            "missions.json: mission 4 is missing (every mission 1 to 8 needs its group)" },
        { "threshold above the soldiers", GameContent.MissionsFile, r => { var s = ContentFixture.Mission(r, 8)["soldiers"]!.AsArray(); s.RemoveAt(0); s.RemoveAt(0); },
            "missions.json: mission 8: has 14 soldiers, but its kill threshold is 14, so it needs at least 15" },
        { "friendly soldier", GameContent.MissionsFile, r => ContentFixture.Soldier(r, 2, "tent-guard")["factionNum"] = 1,
            "missions.json: mission 2, soldier \"tent-guard\": factionNum 1 is friendly to the player; an enemy needs another faction" },
        { "misspelt setting", GameContent.MissionsFile, r => ContentFixture.Soldier(r, 6, "barrier-1")["listenRnage"] = 20,
            "missions.json: mission 6, soldier \"barrier-1\": unknown setting \"listenRnage\"" },
        { "wrong type of value", GameContent.MissionsFile, r => ContentFixture.Soldier(r, 6, "barrier-1")["listenRange"] = "far",
            "missions.json: mission 6, soldier \"barrier-1\": \"listenRange\" has the wrong type of value" },
        { "unknown template", GameContent.MissionsFile, r => ContentFixture.Soldier(r, 7, "mechanic")["template"] = "medic",
            "missions.json: mission 7, soldier \"mechanic\": template \"medic\" does not exist (known: sentry, patrol, runner, guard, hunter)" },
        { "sight through walls", GameContent.MissionsFile, r => ContentFixture.Soldier(r, 1, "gate-left")["searchMask"] = new JsonArray("Terrain"),
            "missions.json: mission 1, soldier \"gate-left\": searchMask must hold \"Terrain\" and \"Props\", or he sees through hills and walls" },
        { "start point in content", GameContent.MissionsFile, r => ContentFixture.Mission(r, 2)["start"] = new JsonArray(265.71, 15.6081, 352.7),
            "missions.json: mission 2: \"start\" is not content: every mission's start point is fixed by the game" },
        { "heading of a mission the game turns", GameContent.MissionsFile, r => ContentFixture.Mission(r, 1)["heading"] = -76,
            "missions.json: mission 1: \"heading\" is not content here: the game turns the player to -76° in this mission" },
        { "no drum in mission 1", GameContent.MissionsFile, r => ContentFixture.Mission(r, 1).Remove("drum"),
            "missions.json: mission 1: has no fuel drum to blow up" },
        { "unknown prop kind", GameContent.BattlefieldFile, r => r["props"]!.AsArray()[0]!["type"] = "windmill",
            "battlefield.json: prop 1: unknown kind \"windmill\"" },
        { "terrain too small", GameContent.BattlefieldFile, r => r["terrain"]!["sizeX"] = 500,
            "battlefield.json: terrain: covers x -280 to 220 and z -60 to 400, but the missions need x -260 to 400 and z -60 to 400" },
        { "sniper not third", GameContent.GunsFile, r => { var w = r["weapons"]!.AsArray(); var sniper = w[2]!; w.RemoveAt(2); w.Insert(0, sniper); },
            "guns.json: weapon 2 \"Silenced pistol\": must be the scoped sniper rifle, owned from the start" },
        { "shop gun owned", GameContent.GunsFile, r => r["weapons"]!.AsArray()[4]!["owned"] = true,
            "guns.json: weapon 4 \"Submachine gun\": a shop gun is not owned until it is bought" },
        { "two shop guns alike", GameContent.GunsFile, r => r["weapons"]!.AsArray()[5]!["model"] = "rifle",
            "guns.json: weapon 5 \"Combat shotgun\": is built as a \"rifle\" like \"Assault rifle\"; the shop guns must differ" },
        { "unknown model", GameContent.GunsFile, r => r["weapons"]!.AsArray()[3]!["model"] = "musket",
            "guns.json: weapon 3 \"Assault rifle\": unknown model \"musket\" (known: pistol, rifle, smg," },
        { "unknown sound", GameContent.GunsFile, r => r["weapons"]!.AsArray()[0]!["sound"] = "shot-cannon",
            "guns.json: weapon 0 \"Pistol\": unknown sound \"shot-cannon\" (shots: shot-rifle," },
        { "icon rectangle upside down", GameContent.GunsFile, r => r["weapons"]!.AsArray()[1]!["icon"] = new JsonArray(new JsonArray(0.5, 0.5, 0.4, 0.9)),
            "guns.json: weapon 1 \"Silenced pistol\", icon: is a list of [x0, y0, x1, y1] rectangles" },
        { "no icon", GameContent.GunsFile, r => r["weapons"]!.AsArray()[2]!.AsObject().Remove("icon"),
            "guns.json: weapon 2 \"Sniper rifle\", icon: is missing" },
        // Every value is checked before any rule reads it: nulls, non-finite numbers, and sizes that would eat the memory.
        { "prop kind null", GameContent.BattlefieldFile, r => r["props"]!.AsArray()[0]!["type"] = null,
            "battlefield.json: \"props[0].type\" is missing or null" },
        { "prop entry null", GameContent.BattlefieldFile, r => r["props"]!.AsArray()[0] = null,
            "battlefield.json: \"props[0]\" is missing or null" },
        { "hill entry null", GameContent.BattlefieldFile, r => r["terrain"]!["hills"]!.AsArray()[0] = null,
            "battlefield.json: \"terrain.hills[0]\" is missing or null" },
        { "hill of infinite height", GameContent.BattlefieldFile, r => r["terrain"]!["hills"]!.AsArray()[0]!["height"] = JsonNode.Parse("1e300"),
            "battlefield.json: \"terrain.hills[0].height\" is not a finite number" },
        { "terrain of a billion cells", GameContent.BattlefieldFile, r => { r["terrain"]!["sizeX"] = 9000; r["terrain"]!["sizeZ"] = 9000; r["terrain"]!["cellSize"] = 0.5; },
            "battlefield.json: terrain: 9000 x 9000 m in cells of 0.5 m is more than 1048576 cells" },
        { "scatter without end", GameContent.BattlefieldFile, r => r["scatter"]!.AsArray()[0]!["count"] = 2_000_000_000,
            "battlefield.json: \"scatter[0].count\" is 2e9, larger than any measure or count the game uses" },
        { "scatter of forests", GameContent.BattlefieldFile, r => { r["scatter"]!.AsArray()[0]!["count"] = 19_000; r["scatter"]!.AsArray()[1]!["count"] = 19_000; },
            "battlefield.json: scatter: 38" },
        { "place null", GameContent.MissionsFile, r => ContentFixture.Mission(r, 2)["place"] = null,
            "missions.json: mission 2: \"place\" is missing or null" },
        { "mission prop null", GameContent.MissionsFile, r => ContentFixture.Mission(r, 4)["props"]!.AsArray()[1] = null,
            "missions.json: mission 4: \"props[1]\" is missing or null" },
        { "mission prop kind null", GameContent.MissionsFile, r => ContentFixture.Mission(r, 7)["props"]!.AsArray()[0]!["type"] = null,
            "missions.json: mission 7: \"props[0].type\" is missing or null" },
        { "sandbags of 1e38 bags", GameContent.MissionsFile, r => ContentFixture.Mission(r, 1)["props"]!.AsArray()[1]!["size"] = JsonNode.Parse("1e38"),
            "missions.json: mission 1: \"props[1].size\" is 1e38, larger than any measure or count the game uses" },
        { "sandbags of 900 bags", GameContent.MissionsFile, r => ContentFixture.Mission(r, 1)["props"]!.AsArray()[1]!["size"] = 900,
            "missions.json: mission 1, prop 2 (sandbags): size 900 is more than the 200 a sandbags may be" },
        { "soldier body null", GameContent.MissionsFile, r => ContentFixture.Soldier(r, 2, "tent-guard")["character"] = null,
            "missions.json: mission 2: \"soldiers[" },
        { "gun of a million pellets", GameContent.GunsFile, r => r["weapons"]!.AsArray()[5]!["pellets"] = 1_000_000,
            "guns.json: weapon 5: \"settings.pellets\" is 1e6, larger than" },
        { "gun of 500 pellets", GameContent.GunsFile, r => r["weapons"]!.AsArray()[5]!["pellets"] = 500,
            "guns.json: weapon 5: \"settings.pellets\" is 500, outside 1 to 64" },
        // The scene guns' entries: placed on the ground, every setting written, each in its range.
        { "carrier that never engages", GameContent.MissionsFile, r => ContentFixture.Mission(r, 2)["carrier"]!["shoot_range"] = 0,
            "missions.json: mission 2: \"carrier.shoot_range\" is 0, outside 0.1 to 1000" },
        { "carrier speed left out", GameContent.MissionsFile, r => ContentFixture.Mission(r, 2)["carrier"]!.AsObject().Remove("speed"),
            "missions.json: mission 2: \"carrier\" needs \"speed\"" },
        { "carrier damage null", GameContent.MissionsFile, r => ContentFixture.Mission(r, 2)["carrier"]!["damage"] = null,
            "missions.json: mission 2: \"carrier.damage\" has the wrong type of value" },
        { "launcher heading as text", GameContent.MissionsFile, r => ContentFixture.Mission(r, 1)["launcher"]!["heading"] = "west",
            "missions.json: mission 1: \"launcher.heading\" has the wrong type of value" },
        { "launcher off the terrain", GameContent.MissionsFile, r => ContentFixture.Mission(r, 1)["launcher"]!["at"] = new JsonArray(900, 330),
            "missions.json: mission 1, launcher: (900, 330) is off the terrain" },
        { "launcher at an exact height", GameContent.MissionsFile, r => ContentFixture.Mission(r, 1)["launcher"]!["at"] = new JsonArray(350, 20, 330),
            "missions.json: mission 1, launcher: stands on the ground, so its place is written [x, z]" },
        { "no scene guns' rounds", GameContent.GunsFile, r => r.AsObject().Remove("sceneGuns"),
            "guns.json: \"sceneGuns\": is missing" },
        { "launcher round without damage", GameContent.GunsFile, r => r["sceneGuns"]!["launcher"]!.AsObject().Remove("damage"),
            "guns.json: \"sceneGuns\": \"launcher\" needs \"damage\"" },
        { "carrier blast of no size", GameContent.GunsFile, r => r["sceneGuns"]!["carrier"]!["blastRadius"] = 0,
            "guns.json: sceneGuns: \"carrier.blastRadius\" is 0, outside 0.1 to 100" },
        { "launcher blast as text", GameContent.GunsFile, r => r["sceneGuns"]!["launcher"]!["blastRadius"] = "wide",
            "guns.json: \"sceneGuns\": \"launcher.blastRadius\" has the wrong type of value" },
        { "shop place missing", GameContent.GunsFile, r => r["weapons"]!.AsArray()[8]!.AsObject().Remove("shopIndex"),
            "guns.json: weapon 8 \"Rocket launcher\": a starting weapon must be owned (only shop guns wait to be bought)" },
    };

    /// <summary>
    /// Runs once for each row of Broken. The fault label takes no part in the check and appears in
    /// the failure text, so a failing row can be recognised.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenContentGivesOneClearLine(string fault, string file, Action<JsonNode> edit, string message)
    {
        using var fixture = new ContentFixture();
        // One edit may trip a different rule than its size suggests, because general limits come
        // before specific ones. A million pellets is refused as larger than the game uses, while
        // 500 gets past that and fails the range 1 to 64. Likewise, two scatter entries of 19,000
        // pass singly and fail on their sum of 38,000. Taking shopIndex from weapon 8 turns it
        // into a starting weapon, which is then refused because it is not owned.
        fixture.Edit(file, edit);
        // Throws accepts exactly ContentException, so a null reference, JSON or conversion error
        // escaping from the loader fails the row.
        var e = Assert.Throws<ContentException>(() => GameContent.Load(fixture.Dir));
        // Comparing the start lets a row stop before details it does not pin, such as the list of
        // known models or the number of the soldier whose body is null. Ordinal comparison keeps
        // the culture of the machine out of it.
        Assert.True(e.Message.StartsWith(message, StringComparison.Ordinal), $"{fault}: got \"{e.Message}\"");
        // The message must stay on one line, even where it wraps an error from a lower layer.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Covers files that fail before their values can be checked: one that is not JSON, then one
    /// that is absent. Both steps use the same fixture, so the first fault has to be undone before
    /// the second is tested.
    /// </summary>
    [Fact]
    public void UnreadableFilesAreNamed()
    {
        using var fixture = new ContentFixture();
        File.WriteAllText(Path.Combine(fixture.Dir, GameContent.MissionsFile), "{\n  \"missions\": [\n    { \"number\": 1, }\n    oops\n]}");
        var e = Assert.Throws<ContentException>(() => GameContent.Load(fixture.Dir));
        Assert.StartsWith("missions.json: line 4: not valid JSON", e.Message);

        File.Delete(Path.Combine(fixture.Dir, GameContent.GunsFile));
        // Puts the good missions file back, so the missing guns file is the one fault left to
        // report. Overwriting must be allowed, because the broken text is still there under that
        // name.
        File.Copy(Path.Combine(GameContent.DefaultDir, GameContent.MissionsFile), Path.Combine(fixture.Dir, GameContent.MissionsFile), true);
        e = Assert.Throws<ContentException>(() => GameContent.Load(fixture.Dir));
        Assert.StartsWith("guns.json: cannot be read (missing)", e.Message);
    }
}
