using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The game's own saved records, as JSON metadata generated at compile time; added to the save's types
/// when the game's assembly loads, before any of its code can save.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(CharacterInfo))]
[JsonSerializable(typeof(List<ItemInfoInGrid>))]
internal sealed partial class GameSaveJson : JsonSerializerContext
{
#pragma warning disable CA2255 // registering metadata is what a module initializer is for
    [ModuleInitializer]
    internal static void AddToSaves() => SaveValueTypes.Add(Default);
#pragma warning restore CA2255
}
