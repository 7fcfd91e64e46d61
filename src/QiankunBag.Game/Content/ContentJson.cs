using System.Text.Json.Serialization;

namespace QiankunBag.Game;

/// <summary>The content files' shapes, as JSON metadata generated at compile time (see <see cref="ContentFolder.Read{T}"/>).</summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(IntroFile))]
[JsonSerializable(typeof(ItemCatalogFile))]
[JsonSerializable(typeof(BuffFileJson))]
[JsonSerializable(typeof(CareerFile))]
internal sealed partial class ContentJson : JsonSerializerContext;
