using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ridgeline.Game.Content;

/// <summary>
/// A place on the battlefield as content writes it: <c>[x, z]</c> stands on the ground, <c>[x, y, z]</c> is an exact
/// point (a tower floor, a roof). Heights of ground spots are filled in when the terrain is known.
/// </summary>
[JsonConverter(typeof(SpotConverter))]
public readonly record struct Spot(float X, float Z, float? Y = null)
{
    public bool OnGround => Y == null;

    /// <summary>The point, with ground spots at <paramref name="groundHeight"/>.</summary>
    public Vector3 At(float groundHeight) => new(X, Y ?? groundHeight, Z);

    public override string ToString() => Y is { } y
        ? string.Create(CultureInfo.InvariantCulture, $"({X:0.##}, {y:0.##}, {Z:0.##})")
        : string.Create(CultureInfo.InvariantCulture, $"({X:0.##}, {Z:0.##})");
}

internal sealed class SpotConverter : JsonConverter<Spot>
{
    public override Spot Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a place is written [x, z] or [x, y, z]");
        Span<float> v = stackalloc float[3];
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || n == 3) throw new JsonException("a place is written [x, z] or [x, y, z]");
            v[n++] = reader.GetSingle();
        }
        if (!float.IsFinite(v[0]) || !float.IsFinite(v[1]) || !float.IsFinite(v[2])) throw new JsonException("a place must be finite numbers");
        return n switch
        {
            2 => new Spot(v[0], v[1]),
            3 => new Spot(v[0], v[2], v[1]),
            _ => throw new JsonException("a place is written [x, z] or [x, y, z]"),
        };
    }

    public override void Write(Utf8JsonWriter writer, Spot value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        if (value.Y is { } y) writer.WriteNumberValue(y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}
