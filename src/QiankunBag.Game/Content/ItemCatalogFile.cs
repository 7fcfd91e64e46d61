/*
 * Root of the parsed catalogue; a null items list is refused by ItemCatalogLoader.Build.
 */
using System.Text.Json.Serialization;

namespace QiankunBag.Game;

/// <summary>The whole of items.json.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class ItemCatalogFile
{
    public List<ItemCatalogEntry?>? items;
}
