namespace Ridgeline.Game.Content;

/// <summary>
/// The shared battlefield: the ground's shape (generator settings plus hand-placed hills, plateaus and pads), the
/// river and its bridges, the roads, and the props every mission sees.
/// </summary>
public sealed class BattlefieldData
{
    public TerrainData Terrain = new();
    public RiverData? River;
    public List<BridgeData> Bridges = new();
    public List<RoadData> Roads = new();

    /// <summary>Flat ground: around start points, squares and building sites.</summary>
    public List<PadData> Pads = new();

    public List<PropData> Props = new();

    /// <summary>Trees and rocks strewn at random (seeded) over rectangles, away from roads, water and buildings.</summary>
    public List<ScatterData> Scatter = new();

    /// <summary>The player's heading where a mission keeps the scene's own, in degrees.</summary>
    public float PlayerHeading = 90f;
}

public sealed class TerrainData
{
    /// <summary>World (x, z) of the terrain's south-west corner.</summary>
    public Spot Origin = new(-280, -60);

    public float SizeX = 700f;
    public float SizeZ = 460f;
    public float CellSize = 4f;

    /// <summary>Height of the open ground before hills and plateaus.</summary>
    public float BaseHeight = 4f;

    /// <summary>Rolling unevenness: amplitude in metres over a feature size in metres.</summary>
    public float NoiseAmplitude = 1f;
    public float NoiseScale = 40f;
    public int Seed = 1;

    /// <summary>The map edge rises into hills over this width, by this height, so the world has a horizon.</summary>
    public float BorderWidth = 40f;
    public float BorderHeight = 20f;

    public List<HillData> Hills = new();
    public List<PlateauData> Plateaus = new();
}

/// <summary>A round hill (negative height: a hollow) with a smooth flank.</summary>
public sealed class HillData
{
    public Spot At;
    public float Radius = 30f;
    public float Height = 10f;
}

/// <summary>A rectangle of raised ground at a height, with flanks <see cref="Blend"/> metres wide.</summary>
public sealed class PlateauData
{
    public Spot Min;
    public Spot Max;
    public float Height;
    public float Blend = 40f;
}

public sealed class RiverData
{
    public List<Spot> Points = new();
    public float Width = 12f;

    /// <summary>Bed below the banks.</summary>
    public float Depth = 3f;

    /// <summary>Water surface below the banks.</summary>
    public float WaterDepth = 1.2f;

    /// <summary>Width of the sloping banks on each side.</summary>
    public float BankWidth = 6f;
}

/// <summary>A bridge deck over the river where a road crosses; the river runs in a culvert under it.</summary>
public sealed class BridgeData
{
    public Spot At;
    public float Heading;
    public float Length = 22f;
    public float Width = 7f;
}

public sealed class RoadData
{
    public string Name = "";
    public float Width = 6f;
    public List<Spot> Points = new();
}

/// <summary>Ground flattened to a height (an exact spot's y, or the ground's own height at a ground spot).</summary>
public sealed class PadData
{
    public Spot At;
    public float Radius = 8f;
    public float Blend = 10f;
}

public sealed class ScatterData
{
    public string Type = "pine";
    public int Count;
    public Spot Min;
    public Spot Max;
    public int Seed = 1;
    public float MinSize = 0.8f;
    public float MaxSize = 1.2f;
}
