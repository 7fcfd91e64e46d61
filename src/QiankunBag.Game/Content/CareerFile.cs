using System.Text.Json.Serialization;

namespace QiankunBag.Game;

/// <summary>The parsed form of careers.json: each listed career's departures from the default values.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class CareerFile
{
    public List<CareerFileEntry?>? careers;
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class CareerFileEntry
{
    /// <summary>The career's name in the code (Wanli, Xigu, ...).</summary>
    public string? career;
    /// <summary>The values the career departs in, by the character's names for them; every other value is the default.</summary>
    public Dictionary<string, float>? overrides;
}
