using System.Text.Json;

namespace QiankunBag.Engine;

/// <summary>One saved value: its type tag (<see cref="SaveTypeTag"/>) and its JSON.</summary>
internal readonly record struct SaveEntry(string Type, JsonElement Value);
