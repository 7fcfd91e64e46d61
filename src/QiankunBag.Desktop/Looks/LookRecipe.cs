using System.Text.Json.Serialization;

namespace QiankunBag.Desktop;

/// <summary>
/// A drawn picture: a size in pixels (y down, as in an image) and the primitives painted in order. The
/// renderer paints these at start instead of shipping bitmaps, so the art stays tunable as text.
/// </summary>
internal sealed class LookRecipe
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("width")] public int Width { get; set; }
    [JsonPropertyName("height")] public int Height { get; set; }
    [JsonPropertyName("paint")] public List<PaintOp> Paint { get; set; } = new();
}
