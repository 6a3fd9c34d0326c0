using System.Collections;
using System.Reflection;
using System.Text.Json;
using Ridgeline.Kit;

namespace Ridgeline.Game.Content;

/// <summary>
/// The first check of every content file, before any rule reads it: every value read from the file, however deep,
/// holds something where something is needed (no null name, list or list entry), every number is finite and in a
/// range the game can build (a size of 1e38 would eat the memory, a height of 1e300 reaches the ground as infinity),
/// every list and text has a bounded length and every named choice is one the game knows. The values are found by
/// walking the loaded objects, so a setting added to a content class is checked without more code.
/// </summary>
internal static class ContentValues
{
    /// <summary>No number in content is larger: the battlefield is under a kilometre across and nothing counts higher.</summary>
    public const double MaxMagnitude = 100_000;

    public const int MaxListLength = 10_000;
    public const int MaxTextLength = 10_000;

    /// <summary>Most cells the terrain may have (the shipped battlefield has about twenty thousand).</summary>
    public const int MaxTerrainCells = 1 << 20;

    /// <summary>Most trees and rocks strewn over the whole battlefield (the shipped one strews under a thousand).</summary>
    public const int MaxStrewn = 20_000;

    /// <summary>Sizes and counts that drive how much is built, and times and distances the game divides or steps by.</summary>
    private static readonly Dictionary<(Type, string), (double Min, double Max)> Limits = new()
    {
        [(typeof(TerrainData), nameof(TerrainData.SizeX))] = (1, 10_000),
        [(typeof(TerrainData), nameof(TerrainData.SizeZ))] = (1, 10_000),
        [(typeof(TerrainData), nameof(TerrainData.CellSize))] = (0.5, 100),
        [(typeof(TerrainData), nameof(TerrainData.BaseHeight))] = (-1000, 1000),
        [(typeof(TerrainData), nameof(TerrainData.NoiseAmplitude))] = (0, 1000),
        [(typeof(TerrainData), nameof(TerrainData.NoiseScale))] = (1, 10_000),
        [(typeof(TerrainData), nameof(TerrainData.BorderWidth))] = (0, 5000),
        [(typeof(TerrainData), nameof(TerrainData.BorderHeight))] = (-1000, 1000),
        [(typeof(HillData), nameof(HillData.Radius))] = (0.1, 5000),
        [(typeof(HillData), nameof(HillData.Height))] = (-1000, 1000),
        [(typeof(PlateauData), nameof(PlateauData.Height))] = (-1000, 1000),
        [(typeof(PlateauData), nameof(PlateauData.Blend))] = (0, 5000),
        [(typeof(RiverData), nameof(RiverData.Width))] = (0.1, 1000),
        [(typeof(RiverData), nameof(RiverData.Depth))] = (0, 1000),
        [(typeof(RiverData), nameof(RiverData.WaterDepth))] = (0, 1000),
        [(typeof(RiverData), nameof(RiverData.BankWidth))] = (0, 1000),
        [(typeof(BridgeData), nameof(BridgeData.Length))] = (0.1, 1000),
        [(typeof(BridgeData), nameof(BridgeData.Width))] = (0.1, 1000),
        [(typeof(RoadData), nameof(RoadData.Width))] = (0.1, 1000),
        [(typeof(PadData), nameof(PadData.Radius))] = (0, 5000),
        [(typeof(PadData), nameof(PadData.Blend))] = (0, 5000),
        [(typeof(ScatterData), nameof(ScatterData.Count))] = (0, 20_000),
        [(typeof(ScatterData), nameof(ScatterData.MinSize))] = (0.01, 100),
        [(typeof(ScatterData), nameof(ScatterData.MaxSize))] = (0.01, 100),
        [(typeof(PropData), nameof(PropData.Size))] = (0, PropKinds.MaxLength),
        [(typeof(MissionData), nameof(MissionData.TotalEnemies))] = (0, 1000),
        [(typeof(CarrierData), nameof(CarrierData.shoot_range))] = (0.1, 1000),
        [(typeof(CarrierData), nameof(CarrierData.weaponRange))] = (0.1, 10_000),
        [(typeof(CarrierData), nameof(CarrierData.speed))] = (0, 1000),
        [(typeof(CarrierData), nameof(CarrierData.damage))] = (0, 10_000),
        [(typeof(LauncherRound), nameof(LauncherRound.Damage))] = (0, 10_000),
        [(typeof(LauncherRound), nameof(LauncherRound.BlastRadius))] = (0.1, 100),
        [(typeof(CarrierRound), nameof(CarrierRound.BlastRadius))] = (0.1, 100),
        [(typeof(SoldierData), nameof(SoldierData.walkStepTime))] = (0.05, 60),
        [(typeof(SoldierData), nameof(SoldierData.runStepTime))] = (0.05, 60),
        [(typeof(SoldierData), nameof(SoldierData.shotDuration))] = (0, 3600),
        [(typeof(SoldierData), nameof(SoldierData.delayShootTime))] = (0, 3600),
        [(typeof(SoldierData), nameof(SoldierData.tauntDelay))] = (0, 3600),
        [(typeof(SoldierData), nameof(SoldierData.eyeHeight))] = (0, 10),
        [(typeof(SoldierData), nameof(SoldierData.runSpeed))] = (0, 100),
        [(typeof(SoldierData), nameof(SoldierData.walkSpeed))] = (0, 100),
        [(typeof(CharacterSettings), nameof(CharacterSettings.FireInterval))] = (0.01, 3600),
        [(typeof(CharacterSettings), nameof(CharacterSettings.Inaccuracy))] = (0, 90),
        [(typeof(CharacterSettings), nameof(CharacterSettings.AttackRange))] = (0, 10_000),
        [(typeof(WeaponSettings), nameof(WeaponSettings.Pellets))] = (1, 64),
        [(typeof(WeaponSettings), nameof(WeaponSettings.MagazineSize))] = (1, 10_000),
        [(typeof(WeaponSettings), nameof(WeaponSettings.ReserveAmmo))] = (0, 100_000),
        [(typeof(WeaponSettings), nameof(WeaponSettings.ReloadTime))] = (0, 60),
        [(typeof(WeaponSettings), nameof(WeaponSettings.FireInterval))] = (0.01, 60),
        [(typeof(WeaponSettings), nameof(WeaponSettings.BaseSpread))] = (0, 90),
        [(typeof(WeaponSettings), nameof(WeaponSettings.MoveSpread))] = (0, 90),
        [(typeof(WeaponSettings), nameof(WeaponSettings.ZoomFov))] = (1, 179),
        [(typeof(WeaponSettings), nameof(WeaponSettings.Range))] = (0.01, 10_000),
        [(typeof(WeaponSettings), nameof(WeaponSettings.BlastRadius))] = (0, 100),
        [(typeof(WeaponSettings), nameof(WeaponSettings.Recoil))] = (0, 100),
    };

    /// <summary>What is wrong with the first bad value under <paramref name="root"/> ("\"props[2].type\" is null"), or null.</summary>
    public static string? Find(object root) => new Walk().Object(root, "", 0);

    private sealed class Walk
    {
        private const int MaxDepth = 16;
        private readonly NullabilityInfoContext nullability = new();

        public string? Object(object value, string path, int depth)
        {
            if (depth > MaxDepth) return null;
            var type = value.GetType();
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                var problem = Member(type, f.Name, f.FieldType, f.GetValue(value), nullability.Create(f), path, depth);
                if (problem != null) return problem;
            }
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                // Only what a file fills in: a property with a setter, not one worked out from the others.
                if (p.SetMethod == null || p.GetIndexParameters().Length > 0) continue;
                var problem = Member(type, p.Name, p.PropertyType, p.GetValue(value), nullability.Create(p), path, depth);
                if (problem != null) return problem;
            }
            return null;
        }

        private string? Member(Type owner, string name, Type type, object? value, NullabilityInfo info, string path, int depth)
        {
            var here = path.Length == 0 ? JsonName(name) : $"{path}.{JsonName(name)}";
            var problem = Value(type, value, info, here, depth);
            if (problem != null) return problem;
            if (value != null && Limits.TryGetValue((owner, name), out var range))
            {
                double v = System.Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
                if (!(v >= range.Min && v <= range.Max)) return $"\"{here}\" is {Show(v)}, outside {Show(range.Min)} to {Show(range.Max)}";
            }
            return null;
        }

        private string? Value(Type type, object? value, NullabilityInfo? info, string path, int depth)
        {
            if (value == null)
                return info?.ReadState == NullabilityState.Nullable || Nullable.GetUnderlyingType(type) != null ? null : $"\"{path}\" is missing or null";
            switch (value)
            {
                case string s:
                    return s.Length > MaxTextLength ? $"\"{path}\" is longer than {MaxTextLength} characters" : null;
                case float f:
                    return Number(f, path);
                case double d:
                    return Number(d, path);
                case int i:
                    // Seeds are any whole number; every other count or amount is bounded like a measure.
                    return path.EndsWith("seed", StringComparison.OrdinalIgnoreCase) ? null : Number(i, path);
                case long l:
                    return Number(l, path);
                case bool:
                    return null;
                case Enum e:
                    return Enum.IsDefined(e.GetType(), e) ? null : $"\"{path}\" is not one of {string.Join(", ", Enum.GetNames(e.GetType()))}";
                case IDictionary map:
                    if (map.Count > MaxListLength) return $"\"{path}\" holds more than {MaxListLength} entries";
                    foreach (DictionaryEntry entry in map)
                    {
                        var problem = Value(entry.Value?.GetType() ?? typeof(object), entry.Value, info?.GenericTypeArguments.ElementAtOrDefault(1), $"{path}[{entry.Key}]", depth + 1);
                        if (problem != null) return problem;
                    }
                    return null;
                case IList list:
                    if (list.Count > MaxListLength) return $"\"{path}\" holds more than {MaxListLength} entries";
                    var element = info?.ElementType ?? info?.GenericTypeArguments.FirstOrDefault();
                    var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments().FirstOrDefault() ?? typeof(object);
                    for (int n = 0; n < list.Count; n++)
                    {
                        var problem = Value(elementType, list[n], element, $"{path}[{n}]", depth + 1);
                        if (problem != null) return problem;
                    }
                    return null;
            }
            var t = value.GetType();
            bool ours = t.Namespace?.StartsWith("Ridgeline", StringComparison.Ordinal) == true || t.Namespace == "System.Numerics";
            return ours ? Object(value, path, depth + 1) : null;
        }

        private static string? Number(double v, string path)
        {
            if (!double.IsFinite(v)) return $"\"{path}\" is not a finite number";
            if (Math.Abs(v) > MaxMagnitude) return $"\"{path}\" is {Show(v)}, larger than any measure or count the game uses ({Show(MaxMagnitude)})";
            return null;
        }

        private static string JsonName(string name) => JsonNamingPolicy.CamelCase.ConvertName(name);

        private static string Show(double v) =>
            v.ToString(Math.Abs(v) < 1e6 ? "0.###" : "0.###e0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
