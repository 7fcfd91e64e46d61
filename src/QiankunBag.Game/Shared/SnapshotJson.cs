using System.Text.Json.Serialization;

namespace QiankunBag.Game;

/// <summary>
/// The records that travel, as JSON metadata generated at compile time (see <see cref="BagHelper.Serialize{T}"/>):
/// the same bytes from the program compiled ahead of time as from the one compiled as it runs.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ZzEnemySave))]
[JsonSerializable(typeof(HttpContent))]
[JsonSerializable(typeof(CharacterInfo))]
internal sealed partial class SnapshotJson : JsonSerializerContext;
