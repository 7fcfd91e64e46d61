using System.Text.Json.Serialization;

namespace QiankunBag.Desktop;

/// <summary>
/// One primitive of a look. <c>op</c> is one of fill, gradient, roundRect, border, circle, line, triangle;
/// which other fields matter depends on it (see <see cref="LookFile.Validate"/>).
/// </summary>
internal sealed class PaintOp
{
    [JsonPropertyName("op")] public string Op { get; set; } = "";
    [JsonPropertyName("color")] public string? Color { get; set; }
    [JsonPropertyName("top")] public string? Top { get; set; }
    [JsonPropertyName("bottom")] public string? Bottom { get; set; }
    /// <summary>x, y, width, height; absent means the whole picture.</summary>
    [JsonPropertyName("rect")] public float[]? Rect { get; set; }
    [JsonPropertyName("radius")] public float Radius { get; set; }
    [JsonPropertyName("thickness")] public float Thickness { get; set; } = 1;
    [JsonPropertyName("center")] public float[]? Center { get; set; }
    [JsonPropertyName("from")] public float[]? From { get; set; }
    [JsonPropertyName("to")] public float[]? To { get; set; }
    /// <summary>Three corners: x1, y1, x2, y2, x3, y3.</summary>
    [JsonPropertyName("points")] public float[]? Points { get; set; }
}
