using System.Text.Json.Serialization;

namespace QiankunBag.Desktop;

/// <summary>
/// How one kind of item is painted: a motif drawn across its footprint and the colours of tile and motif.
/// Any field left out is taken from the file's default, so a new item needs no entry at all.
/// </summary>
internal sealed class ItemLook
{
    [JsonPropertyName("id")] public string? Id { get; set; }
    /// <summary>One of <see cref="ItemMotifs.Names"/>.</summary>
    [JsonPropertyName("motif")] public string? Motif { get; set; }
    /// <summary>The tile's colour at its foot.</summary>
    [JsonPropertyName("base")] public string? Base { get; set; }
    /// <summary>The tile's colour at its top.</summary>
    [JsonPropertyName("light")] public string? Light { get; set; }
    /// <summary>The outline around the shape and the motif's shadows.</summary>
    [JsonPropertyName("dark")] public string? Dark { get; set; }
    /// <summary>The motif's main colour (a blade's steel, a gourd's body).</summary>
    [JsonPropertyName("detail")] public string? Detail { get; set; }
    /// <summary>Trim: guards, rims, flames, tassels.</summary>
    [JsonPropertyName("accent")] public string? Accent { get; set; }

    /// <summary>This look with its missing fields filled from another.</summary>
    public ItemLook Over(ItemLook fallback) => new()
    {
        Id = Id,
        Motif = Motif ?? fallback.Motif,
        Base = Base ?? fallback.Base,
        Light = Light ?? fallback.Light,
        Dark = Dark ?? fallback.Dark,
        Detail = Detail ?? fallback.Detail,
        Accent = Accent ?? fallback.Accent,
    };

    public IEnumerable<(string field, string? value)> Colours()
    {
        yield return ("base", Base);
        yield return ("light", Light);
        yield return ("dark", Dark);
        yield return ("detail", Detail);
        yield return ("accent", Accent);
    }
}
