using System.Collections.Concurrent;
using System.ComponentModel;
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
    public static string GetEnumDescription(Enum value)
    {
        var type = value.GetType();
        var name = value.ToString();
        return DescriptionCache.GetOrAdd((type, name), static key =>
        {
            var field = key.Item1.GetField(key.Item2, BindingFlags.Public | BindingFlags.Static);
            var attr = field?.GetCustomAttribute<DescriptionAttribute>();
            return attr?.Description ?? key.Item2;
        });
    }

    /// <summary>Nesting deeper than this is refused: no snapshot needs more than four levels.</summary>
    public const int MaxJsonDepth = 16;

    // Created once and shared by every conversion; options are immutable after first use, so sharing them
    // across worlds is safe.
    private static readonly GridPointJsonConverter PointConverter = new();

    private static readonly JsonSerializerOptions SnapshotOptions = new()
    {
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        IncludeFields = true,
        // names and messages are Chinese: keep them readable on the wire; quotes, backslashes and control
        // characters are still escaped
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxJsonDepth,
        Converters = { PointConverter },
    };

    /// <summary>The compact JSON text of a record: every field in declaration order, enums as numbers.</summary>
    public static string Serialize<T>(T t) => JsonSerializer.Serialize(t, SnapshotOptions);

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
            return JsonSerializer.Deserialize<T>(json, SnapshotOptions);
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
