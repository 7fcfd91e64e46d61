using System.Text.Json;
using System.Text.Json.Serialization;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Grid points as {"x":row,"y":column}. Reading goes through a token tree so that the two members may come
/// in either order; a point without one of them is an error rather than a silent 0, because a 0 would
/// move an item to the bag's edge.
/// </summary>
public sealed class GridPointJsonConverter : JsonConverter<Int2>
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert == typeof(Int2);

    public override Int2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException($"a grid point must be an object with \"x\" and \"y\", not {root.ValueKind}");
        return new Int2(Member(root, "x"), Member(root, "y"));
    }

    private static int Member(JsonElement point, string name)
    {
        if (!point.TryGetProperty(name, out var v))
            throw new JsonException($"a grid point has no \"{name}\"");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
            throw new JsonException($"the \"{name}\" of a grid point is not a 32-bit integer: {v.GetRawText()}");
        return n;
    }

    public override void Write(Utf8JsonWriter writer, Int2 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.x);
        writer.WriteNumber("y", value.y);
        writer.WriteEndObject();
    }
}
