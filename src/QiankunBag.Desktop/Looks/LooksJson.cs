using System.Text.Json;
using System.Text.Json.Serialization;

namespace QiankunBag.Desktop;

/// <summary>The look files' shapes, as JSON metadata generated at compile time.</summary>
[JsonSerializable(typeof(LookFile))]
[JsonSerializable(typeof(ItemLookFile))]
[JsonSerializable(typeof(LookRecipe))]
[JsonSerializable(typeof(ItemLook))]
internal sealed partial class LooksJson : JsonSerializerContext
{
    /// <summary>How the hand-edited files are read: comments and trailing commas allowed, unknown members refused.</summary>
    // made on first use: a static field here would be set before the generated half's own fields are
    public static JsonSerializerOptions Reading => _reading ??= new JsonSerializerOptions
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        TypeInfoResolver = Default,
    };

    private static JsonSerializerOptions? _reading;
}
