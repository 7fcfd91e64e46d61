using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace QiankunBag.Engine;

/// <summary>
/// The types a save can hold, as JSON metadata generated at compile time: the engine's own (numbers, text,
/// <see cref="Int2"/>) and those each assembly of the game adds as it loads. Generated rather than found by
/// reflection, so a program compiled ahead of time reads and writes the same files; a type nobody added
/// cannot be stored, which <see cref="SaveStore"/> logs as for any other type it cannot store.
/// </summary>
public static class SaveValueTypes
{
    private static readonly object Gate = new();
    private static IJsonTypeInfoResolver[] _added = [EngineSaveJson.Default];

    /// <summary>Adds the metadata of more saved types; an assembly calls it once, before its first save.</summary>
    public static void Add(IJsonTypeInfoResolver types)
    {
        ArgumentNullException.ThrowIfNull(types);
        lock (Gate)
        {
            if (Array.IndexOf(_added, types) >= 0) return;
            _added = [.. _added, types];
        }
    }

    /// <summary>Every type added so far, asked in the order they were added.</summary>
    internal static readonly IJsonTypeInfoResolver All = new Chain();

    private sealed class Chain : IJsonTypeInfoResolver
    {
        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            foreach (var r in Volatile.Read(ref _added))
                if (r.GetTypeInfo(type, options) is { } info) return info;
            return null;
        }
    }
}

/// <summary>The values the engine itself knows how to save.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(byte))]
[JsonSerializable(typeof(sbyte))]
[JsonSerializable(typeof(short))]
[JsonSerializable(typeof(ushort))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(uint))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(ulong))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(decimal))]
[JsonSerializable(typeof(char))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int?))]
[JsonSerializable(typeof(float?))]
[JsonSerializable(typeof(Int2))]
[JsonSerializable(typeof(Int2?))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(List<int>))]
[JsonSerializable(typeof(List<string>))]
internal sealed partial class EngineSaveJson : JsonSerializerContext;
