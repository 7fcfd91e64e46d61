using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace QiankunBag.Engine.Tests;

/// <summary>The test records a save may hold, added to the save's types as the game adds its own.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(TestCharacter))]
[JsonSerializable(typeof(List<TestPlacedItem>))]
[JsonSerializable(typeof(List<OtherPlacedItem>))]
internal sealed partial class TestSaveJson : JsonSerializerContext
{
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void AddToSaves() => SaveValueTypes.Add(Default);
#pragma warning restore CA2255
}
