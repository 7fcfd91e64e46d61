using System.Collections.Concurrent;
using System.ComponentModel;
using System.Reflection;

namespace QiankunBag.Game;

/// <summary>Small helpers shared by every subsystem. Partial: the JSON helpers live beside the snapshots.</summary>
public static partial class BagHelper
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
}
