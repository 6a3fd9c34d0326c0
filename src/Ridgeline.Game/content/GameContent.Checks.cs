/*
 * Tests loaded content against the rules the game relies on and throws a ContentException at the
 * first fault, so content that Load returns has passed them all. Load calls Check once its object
 * is filled from the three JSON files. Check tests raw values first, then the battlefield, the
 * missions and the weapons; missions follow the battlefield because their places are measured
 * against its terrain. The methods share the loaded properties and return no result; their one
 * change to the content is in CheckMissions, which sorts the mission list by number.
 */
using Ridgeline.Engine.Audio;
using Ridgeline.Game.Mission;
using Ridgeline.Kit;

namespace Ridgeline.Game.Content;

public sealed partial class GameContent
{
    /// <summary>The checks that need no scene: references, counts, ranges and the rules every mission keeps.</summary>
    private void Check()
    {
        CheckValues();
        // With faults in several places the earliest check wins: a terrain that is too small is
        // reported here, before a soldier can be blamed for standing off it.
        CheckBattlefield();
        CheckMissions();
        CheckWeapons();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so each caller writes "throw" itself and the
    /// compiler knows the path ends there, which the "?? throw" and pattern variables below depend
    /// on.
    /// </summary>
    private static ContentException Fault(string file, string message) => new($"{file}: {message}");

    /// <summary>Every value of the three files, before any rule reads one (see <see cref="ContentValues"/>).</summary>
    private void CheckValues()
    {
        // Find hands back a description of a fault or null, and "is string" matches only the
        // description, so null means carry on.
        if (ContentValues.Find(Battlefield) is string battlefield) throw Fault(BattlefieldFile, battlefield);
        var t = Battlefield.Terrain;
        // The product is taken in double because two large float quotients could overflow or lose
        // precision. For example, 1000 x 500 m in cells of 2 m is 500 x 250 = 125000 cells.
        if ((double)(t.SizeX / t.CellSize) * (t.SizeZ / t.CellSize) > ContentValues.MaxTerrainCells)
            throw Fault(BattlefieldFile, $"terrain: {F(t.SizeX)} x {F(t.SizeZ)} m in cells of {F(t.CellSize)} m is more than {ContentValues.MaxTerrainCells} cells");
        // Each count is widened to long before adding; as ints, a few huge counts would overflow
        // the sum before it could be compared with the limit.
        long strewn = Battlefield.Scatter.Sum(s => (long)s.Count);
        if (strewn > ContentValues.MaxStrewn)
            throw Fault(BattlefieldFile, $"scatter: {strewn} trees and rocks in all is more than {ContentValues.MaxStrewn}");
        // Mission numbers are not yet checked and the list is still in file order, so an entry
        // whose number is 0 or less is named by its one-based position instead.
        for (int i = 0; i < Missions.Count; i++)
            if (ContentValues.Find(Missions[i]) is string mission)
                throw Fault(MissionsFile, $"{(Missions[i].Number > 0 ? $"mission {Missions[i].Number}" : $"mission entry {i + 1}")}: {mission}");
        foreach (var w in Weapons)
            if (ContentValues.Find(w) is string weapon) throw Fault(GunsFile, $"weapon {w.WeaponIndex}: {weapon}");
        if (ContentValues.Find(SceneGuns) is string sceneGun) throw Fault(GunsFile, $"sceneGuns: {sceneGun}");
    }

    private void CheckBattlefield()
    {
        var t = Battlefield.Terrain;
        // The conditions are written as !(a > b) so that NaN, which fails every comparison, is
        // refused too. Each side must hold at least one whole cell.
        if (!(t.CellSize > 0f) || !(t.SizeX >= t.CellSize) || !(t.SizeZ >= t.CellSize))
            throw Fault(BattlefieldFile, $"terrain: size {F(t.SizeX)} x {F(t.SizeZ)} m with cells of {F(t.CellSize)} m is not a terrain");
        var (minX, minZ, maxX, maxZ) = PlayArea;
        // Touching the edge is enough. With PlayArea running from x -260 to 400, an origin at x
        // -260 and a SizeX of 660 ends exactly at 400 and passes; a SizeX of 659 ends at 399 and
        // is refused.
        if (t.Origin.X > minX || t.Origin.Z > minZ || t.Origin.X + t.SizeX < maxX || t.Origin.Z + t.SizeZ < maxZ)
            throw Fault(BattlefieldFile, $"terrain: covers x {F(t.Origin.X)} to {F(t.Origin.X + t.SizeX)} and z {F(t.Origin.Z)} to {F(t.Origin.Z + t.SizeZ)}, "
                + $"but the missions need x {F(minX)} to {F(maxX)} and z {F(minZ)} to {F(maxZ)}");
        // A battlefield without a river skips this rule; one that is given needs two points, the
        // fewest that make a line.
        if (Battlefield.River is { } river && river.Points.Count < 2)
            throw Fault(BattlefieldFile, "river: needs at least two points");
        for (int i = 0; i < Battlefield.Roads.Count; i++)
            if (Battlefield.Roads[i].Points.Count < 2)
                throw Fault(BattlefieldFile, $"road \"{Battlefield.Roads[i].Name}\": needs at least two points");
        for (int i = 0; i < Battlefield.Props.Count; i++)
            CheckProp(BattlefieldFile, $"prop {i + 1}", Battlefield.Props[i]);
        for (int i = 0; i < Battlefield.Scatter.Count; i++)
        {
            var s = Battlefield.Scatter[i];
            if (!PropKinds.Strewn.Contains(s.Type))
                throw Fault(BattlefieldFile, $"scatter {i + 1}: \"{s.Type}\" cannot be strewn (only {string.Join(", ", PropKinds.Strewn)})");
            // A count of 0 is accepted and strews nothing, but the rectangle must still have width
            // and depth, as equal min and max are refused.
            if (s.Count < 0 || s.Max.X <= s.Min.X || s.Max.Z <= s.Min.Z)
                throw Fault(BattlefieldFile, $"scatter {i + 1}: needs a count of 0 or more over a rectangle with min below max");
        }
    }

    /// <summary>
    /// Serves battlefield props, mission props and mission markers; file and item only label the
    /// message. The kind is tested first so that MaxSize is asked only about a known kind.
    /// </summary>
    private void CheckProp(string file, string item, PropData prop)
    {
        if (!PropKinds.All.ContainsKey(prop.Type))
            throw Fault(file, $"{item}: unknown kind \"{prop.Type}\" (known: {PropKinds.List})");
        if (!OnTerrain(prop.At)) throw Fault(file, $"{item} ({prop.Type}): {prop.At} is off the terrain");
        if (prop.Size > PropKinds.MaxSize(prop.Type))
            throw Fault(file, $"{item} ({prop.Type}): size {F(prop.Size)} is more than the {F(PropKinds.MaxSize(prop.Type))} a {prop.Type} may be");
    }

    /// <summary>Mission <paramref name="mission"/>'s start point from the game's table, as a place on the battlefield.</summary>
    public static Spot StartOf(int mission)
    {
        // The table starts at 0 and missions at 1, so mission 1 reads entry 0, and a number below
        // 1 would index outside the table. Spot takes x, z and then the height, hence Y comes
        // last.
        var p = LevelManager.Starts[mission - 1].Position;
        return new Spot(p.X, p.Z, p.Y);
    }

    /// <summary>
    /// Looks at x and z only, never the height. Points exactly on an edge count as on the terrain,
    /// and a NaN coordinate counts as off it.
    /// </summary>
    private bool OnTerrain(Spot s)
    {
        var t = Battlefield.Terrain;
        return s.X >= t.Origin.X && s.X <= t.Origin.X + t.SizeX && s.Z >= t.Origin.Z && s.Z <= t.Origin.Z + t.SizeZ;
    }

    /// <summary>
    /// Proves the numbers are exactly 1 to MissionCount, once each, then sorts the list in place so
    /// that mission n sits at index n - 1, which Mission(number) relies on. The cast needs Missions
    /// to be a real List, as ReadMissions builds it; another kind of list would fail here.
    /// </summary>
    private void CheckMissions()
    {
        var seen = new HashSet<int>();
        foreach (var m in Missions)
        {
            if (m.Number is < 1 or > LevelManager.MissionCount) throw Fault(MissionsFile, $"mission number {m.Number} is outside 1 to {LevelManager.MissionCount}");
            if (!seen.Add(m.Number)) throw Fault(MissionsFile, $"mission {m.Number} is written twice");
        }
        // Range and duplicates are already settled, so finding no gap here means there is one
        // entry for each mission and no more.
        for (int n = 1; n <= LevelManager.MissionCount; n++)
            if (!seen.Contains(n)) throw Fault(MissionsFile, $"mission {n} is missing (every mission 1 to {LevelManager.MissionCount} needs its group)");
        ((List<MissionData>)Missions).Sort((a, b) => a.Number.CompareTo(b.Number));
        foreach (var m in Missions) CheckMission(m);
    }

    /// <summary>
    /// Needs m.Number to be within 1 to MissionCount already, because it is used below as an index
    /// into the Starts and KillsToClear tables.
    /// </summary>
    private void CheckMission(MissionData m)
    {
        string item = $"mission {m.Number}";
        if (string.IsNullOrWhiteSpace(m.Instruction)) throw Fault(MissionsFile, $"{item}: has no instruction");
        if (m.TotalEnemies < 1) throw Fault(MissionsFile, $"{item}: totalEnemies {m.TotalEnemies} must be at least 1");
        if (!OnTerrain(StartOf(m.Number))) throw Fault(MissionsFile, $"{item}: the game's start {StartOf(m.Number)} is off the terrain");
        // The heading is optional. Where the Starts table fixes one for this mission, content may
        // not set it at all, even to the same value; elsewhere it may be any finite number.
        if (m.Heading is float heading)
        {
            if (LevelManager.Starts[m.Number - 1].Heading is float fixedHeading)
                throw Fault(MissionsFile, $"{item}: \"heading\" is not content here: the game turns the player to {F(fixedHeading)}° in this mission");
            if (!float.IsFinite(heading)) throw Fault(MissionsFile, $"{item}: the heading must be a finite number of degrees");
        }

        // The soldiers must outnumber the threshold, not just match it: with a threshold of 10, 10
        // soldiers are refused and 11 pass.
        int threshold = LevelManager.KillsToClear[m.Number - 1];
        if (m.Soldiers.Count <= threshold)
            throw Fault(MissionsFile, $"{item}: has {m.Soldiers.Count} soldiers, but its kill threshold is {threshold}, so it needs at least {threshold + 1}");
        // Only mission 1 must have a drum; other missions may leave it out, but one that is given
        // must stand on the terrain.
        if (m.Number == 1 && m.Drum == null) throw Fault(MissionsFile, $"{item}: has no fuel drum to blow up");
        if (m.Drum is { } drum && !OnTerrain(drum)) throw Fault(MissionsFile, $"{item}: the fuel drum at {drum} is off the terrain");
        if (m.Launcher is { } launcher) CheckGunPlace(item, "launcher", launcher.At);
        if (m.Carrier is { } carrier) CheckGunPlace(item, "carrier", carrier.At);

        // Soldiers refer to a group by name, so names must be unique within the mission. The
        // comparison is case-sensitive: "North" and "north" are two groups. Groups are checked
        // before soldiers, so a group a soldier names is known to have points.
        var groups = new HashSet<string>();
        foreach (var g in m.WaypointGroups)
        {
            if (string.IsNullOrEmpty(g.Name)) throw Fault(MissionsFile, $"{item}: a waypoint group has no name");
            if (!groups.Add(g.Name)) throw Fault(MissionsFile, $"{item}: waypoint group \"{g.Name}\" is written twice");
            if (g.Points.Count == 0) throw Fault(MissionsFile, $"{item}, waypoint group \"{g.Name}\": has no points");
            foreach (var p in g.Points)
                if (!OnTerrain(p)) throw Fault(MissionsFile, $"{item}, waypoint group \"{g.Name}\": point {p} is off the terrain");
        }

        // Names need to be unique only within one mission, as the set is made afresh for each.
        // They also label every message from CheckSoldier, so an empty name is refused first.
        var names = new HashSet<string>();
        foreach (var s in m.Soldiers)
        {
            if (string.IsNullOrEmpty(s.Name)) throw Fault(MissionsFile, $"{item}: a soldier has no name");
            if (!names.Add(s.Name)) throw Fault(MissionsFile, $"{item}: soldier \"{s.Name}\" is written twice");
            CheckSoldier(m, $"{item}, soldier \"{s.Name}\"", s);
        }
        for (int i = 0; i < m.Props.Count; i++) CheckProp(MissionsFile, $"{item}, prop {i + 1}", m.Props[i]);
        // A marker passes the ordinary prop rules first, then its kind must also be one of the
        // marker kinds.
        for (int i = 0; i < m.Markers.Count; i++)
        {
            CheckProp(MissionsFile, $"{item}, marker {i + 1}", m.Markers[i]);
            if (!PropKinds.Markers.Contains(m.Markers[i].Type))
                throw Fault(MissionsFile, $"{item}, marker {i + 1}: \"{m.Markers[i].Type}\" is not a marker (markers are {string.Join(", ", PropKinds.Markers)})");
        }
    }

    /// <summary>A scene gun stands on the battlefield's ground: the launcher is set at the ground's height and the
    /// carrier tipped with its slope, so an exact height has no meaning for either.</summary>
    private void CheckGunPlace(string item, string gun, Spot at)
    {
        if (!at.OnGround) throw Fault(MissionsFile, $"{item}, {gun}: stands on the ground, so its place is written [x, z], not {at}");
        if (!OnTerrain(at)) throw Fault(MissionsFile, $"{item}, {gun}: {at} is off the terrain");
    }

    /// <summary>
    /// Checks one soldier after ReadSoldier has merged defaults, template and his own settings, so
    /// a value refused here may have been written in any of the three.
    /// </summary>
    private void CheckSoldier(MissionData m, string item, SoldierData s)
    {
        if (!OnTerrain(s.At)) throw Fault(MissionsFile, $"{item}: {s.At} is off the terrain");
        if (s.factionNum == 1) throw Fault(MissionsFile, $"{item}: factionNum 1 is friendly to the player; an enemy needs another faction");
        // firstWaypoint counts from 1 and is looked at only when a group is named. In a group of 4
        // points, 1 to 4 pass while 0 and 5 are refused.
        if (s.waypointGroup != null)
        {
            var group = m.FindGroup(s.waypointGroup)
                ?? throw Fault(MissionsFile, $"{item}: waypoint group \"{s.waypointGroup}\" does not exist in this mission");
            if (s.firstWaypoint < 1 || s.firstWaypoint > group.Points.Count)
                throw Fault(MissionsFile, $"{item}: firstWaypoint {s.firstWaypoint} is outside its waypoint group \"{group.Name}\" ({group.Points.Count} points)");
        }
        foreach (var layer in s.searchMask)
            if (!ContentLayers.ByName.ContainsKey(layer))
                throw Fault(MissionsFile, $"{item}: searchMask names unknown layer \"{layer}\" (known: {string.Join(", ", ContentLayers.ByName.Keys)})");
        // Both layers are required whatever else the mask holds, so an empty mask, which passes
        // the loop above, is refused here.
        if (!s.searchMask.Contains("Terrain") || !s.searchMask.Contains("Props"))
            throw Fault(MissionsFile, $"{item}: searchMask must hold \"Terrain\" and \"Props\", or he sees through hills and walls");
        foreach (var p in s.points)
            if (!OnTerrain(p)) throw Fault(MissionsFile, $"{item}: route point {p} is off the terrain");
        // A listenRange of 0 is allowed, while the speeds, the distance and the hit points must be
        // above 0. The negated comparisons refuse NaN as well.
        if (!(s.listenRange >= 0f) || !(s.runSpeed > 0f) || !(s.walkSpeed > 0f) || !(s.pickNextDestDist > 0f) || !(s.Character.HitPoints > 0f))
            throw Fault(MissionsFile, $"{item}: listenRange must not be negative, and runSpeed, walkSpeed, pickNextDestDist and hit points must be positive");
        if (s.tauntChance is < 0f or > 1f || s.alertVol is < 0f or > 1f || s.footStepVol is < 0f or > 1f)
            throw Fault(MissionsFile, $"{item}: tauntChance, alertVol and footStepVol are fractions from 0 to 1");
    }

    private void CheckWeapons()
    {
        // Must come before the sniper is read by index: with SniperWeaponIndex at 2, fewer than
        // three weapons would put that read out of range.
        if (Weapons.Count <= SniperWeaponIndex)
            throw Fault(GunsFile, $"the weapon order has {Weapons.Count} weapons; weapon {SniperWeaponIndex} must be the sniper rifle");
        var sniper = Weapons[SniperWeaponIndex].Settings;
        if (!sniper.Scoped || !sniper.Owned)
            throw Fault(GunsFile, $"weapon {SniperWeaponIndex} \"{sniper.Name}\": must be the scoped sniper rifle, owned from the start");
        var names = new HashSet<string>();
        // Holds each shop gun at its shopIndex, which exposes both a slot taken twice and, after
        // the loop, a slot left empty.
        var shop = new GunData?[GameController.GunCount];
        // Filled by shop guns only, so a starting weapon may share its model with a shop gun or
        // with another starting weapon.
        var models = new Dictionary<string, GunData>(StringComparer.Ordinal);
        foreach (var w in Weapons)
        {
            string item = $"weapon {w.WeaponIndex} \"{w.Settings.Name}\"";
            if (string.IsNullOrEmpty(w.Settings.Name)) throw Fault(GunsFile, $"weapon {w.WeaponIndex}: has no name");
            if (!names.Add(w.Settings.Name)) throw Fault(GunsFile, $"{item}: the name is used twice");
            // Rules for every weapon. Damage of 0 passes here, though a shop gun is held to more
            // below.
            if (!(w.Settings.Damage >= 0f) || !(w.Settings.FireInterval > 0f) || w.Settings.MagazineSize < 1 || w.Settings.Pellets < 1 || !(w.Settings.Range > 0f))
                throw Fault(GunsFile, $"{item}: damage must not be negative, and fire interval, magazine, pellets and range must be positive");
            if (!KitModels.Builders.ContainsKey(w.Settings.Model))
                throw Fault(GunsFile, $"{item}: unknown model \"{w.Settings.Model}\" (known: {string.Join(", ", KitModels.Builders.Keys)})");
            if (!SoundBank.Names.Contains(w.Settings.Sound))
                throw Fault(GunsFile, $"{item}: unknown sound \"{w.Settings.Sound}\" (shots: {string.Join(", ", SoundBank.Names.Where(n => n.StartsWith("shot-", StringComparison.Ordinal)))})");
            // No shopIndex marks a starting weapon: it must be owned and carry no listing, and
            // "continue" then skips the shop rules.
            if (w.ShopIndex is not { } gun)
            {
                if (!w.Settings.Owned) throw Fault(GunsFile, $"{item}: a starting weapon must be owned (only shop guns wait to be bought)");
                if (w.Shop != null) throw Fault(GunsFile, $"{item}: has a shop listing but no shopIndex");
                continue;
            }
            // Tested before shop[gun] is read, since an index outside the array would throw an
            // exception that names neither file nor weapon.
            if (gun is < 0 or >= GameController.GunCount) throw Fault(GunsFile, $"{item}: shopIndex {gun} is outside 0 to {GameController.GunCount - 1}");
            if (shop[gun] is { } other) throw Fault(GunsFile, $"{item}: shopIndex {gun} is taken by \"{other.Settings.Name}\"");
            if (w.Settings.Owned) throw Fault(GunsFile, $"{item}: a shop gun is not owned until it is bought");
            if (models.TryGetValue(w.Settings.Model, out var same)) throw Fault(GunsFile, $"{item}: is built as a \"{w.Settings.Model}\" like \"{same.Settings.Name}\"; the shop guns must differ");
            if (w.Shop is not { } listing) throw Fault(GunsFile, $"{item}: a shop gun needs its shop listing (price and weight)");
            if (listing.Price < 0) throw Fault(GunsFile, $"{item}: the price must not be negative");
            // Exactly 100 passes and 0 does not; the negation also turns away NaN.
            if (!(listing.Weight > 0f && listing.Weight <= 100f)) throw Fault(GunsFile, $"{item}: the weight is kilograms, more than 0 and at most 100");
            // The shop's bars are worked out from these settings, so each must be a positive number.
            var s = w.Settings;
            // Stricter than the rule for every weapon: damage of 0 is refused, and IsFinite
            // catches infinity, which would pass "> 0".
            if (!(s.BaseSpread > 0f) || !(s.Damage > 0f) || s.Pellets < 1 || !(s.Range > 0f) || !(s.FireInterval > 0f)
                || !float.IsFinite(s.BaseSpread) || !float.IsFinite(s.Damage) || !float.IsFinite(s.Range) || !float.IsFinite(s.FireInterval))
                throw Fault(GunsFile, $"{item}: a shop gun needs a positive baseSpread, damage, pellets, range and fireInterval (its shop bars are worked out from them)");
            shop[gun] = w;
            models[w.Settings.Model] = w;
        }
        // As no slot can be taken twice, a full array means exactly GunCount shop guns, so the
        // list ShopGuns returns has the gun with shopIndex i at position i.
        for (int i = 0; i < GameController.GunCount; i++)
            if (shop[i] == null) throw Fault(GunsFile, $"shop gun {i} is missing (the shop sells {GameController.GunCount} guns, shopIndex 0 to {GameController.GunCount - 1})");
    }
}
