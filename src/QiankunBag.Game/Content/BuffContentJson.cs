using System.Text.Json.Serialization;

namespace QiankunBag.Game;

// The hand-edited form of buffs.json. Enumerations are written by name and parsed by the loader, so a
// mistyped name is reported with its entry instead of as a bare JSON error. Unknown members are
// refused because a misspelt "continueTime" would otherwise silently read as 0.

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BuffFileJson
{
    public List<BuffTypeConfigJson>? configs;
    public Dictionary<string, List<BuffJson>>? wuXing;
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BuffTypeConfigJson
{
    public string? type;
    public string? name;
    public string? unit;
    public bool FixDescritpion;
    public string? description;
}

/// <summary>One buff as written in a content file (also used by the item catalogue).</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BuffJson
{
    public string? type;
    public string? timeType;
    public string? valueType;
    public float prop = 1f;
    public float value;
    public float continueTime;
    public int times;
}
