using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace QiankunBag.Game;

/// <summary>
/// Small helpers shared by every subsystem: the display text of an enumeration value, and the JSON text of
/// the records that travel (snapshots, the server's envelope).
/// </summary>
public static class BagHelper
{
    // Reflection over enum fields never changes while the program runs, so one cache serves every world.
    private static readonly ConcurrentDictionary<(Type, string), string> DescriptionCache = new();

    /// <summary>The display text of an enumeration value, or the value's own name when it has none.</summary>
    public static string GetEnumDescription<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] T>(T value)
        where T : struct, Enum
    {
        var name = value.ToString();
        if (DescriptionCache.TryGetValue((typeof(T), name), out var known)) return known;
        var field = typeof(T).GetField(name, BindingFlags.Public | BindingFlags.Static);
        var text = field?.GetCustomAttribute<DescriptionAttribute>()?.Description ?? name;
        DescriptionCache.TryAdd((typeof(T), name), text);
        return text;
    }

    /// <summary>Nesting deeper than this is refused: no snapshot needs more than four levels.</summary>
    public const int MaxJsonDepth = 16;

    // Created once and shared by every conversion; options are immutable after first use, so sharing them
    // across worlds is safe.
    private static readonly GridPointJsonConverter PointConverter = new();

    internal static readonly JsonSerializerOptions SnapshotOptions = new()
    {
        // generated metadata, not reflection: the program compiled ahead of time sends the same bytes
        TypeInfoResolver = SnapshotJson.Default,
        IncludeFields = true,
        // names and messages are Chinese: keep them readable on the wire; quotes, backslashes and control
        // characters are still escaped
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxJsonDepth,
        Converters = { PointConverter },
    };

    /// <summary>The compact JSON text of a record: every field in declaration order, enums as numbers.</summary>
    public static string Serialize<T>(T t) => JsonSerializer.Serialize(t, TypeInfo<T>());

    // NotSupportedException for a type SnapshotJson does not list
    private static JsonTypeInfo<T> TypeInfo<T>() => (JsonTypeInfo<T>)SnapshotOptions.GetTypeInfo(typeof(T));

    /// <summary>
    /// Reads a record from JSON text; "null" gives none. Anything that is not JSON of the record's shape
    /// throws <see cref="JsonException"/>, and only that, so a caller needs one catch for a bad download.
    /// </summary>
    /// <exception cref="JsonException">The text is not valid JSON or does not fit the record.</exception>
    public static T? DeSerialize<T>(string? json)
    {
        if (json == null) throw new JsonException("no text to read");
        try
        {
            return JsonSerializer.Deserialize(json, TypeInfo<T>());
        }
        catch (JsonException)
        {
            throw;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or FormatException
                                      or OverflowException or ArgumentException)
        {
            throw new JsonException("the text does not fit a " + typeof(T).Name + ": " + e.Message, e);
        }
    }
}
