using System.Text.Json;
using System.Text.Json.Serialization;

namespace QiankunBag.Desktop;

/// <summary>
/// The item looks in content/looks/items: <c>{ "default": { ... }, "items": [ { "id": ..., ... } ] }</c>.
/// Kept apart from the picture recipes because an item's picture depends on its catalogue shape.
/// </summary>
internal sealed class ItemLookFile
{
    public const string Folder = "items";

    [JsonPropertyName("default")] public ItemLook? Default { get; set; }
    /// <summary>
    /// Starts empty, so a file that gives only a default adds no looks.
    /// </summary>
    [JsonPropertyName("items")] public List<ItemLook> Items { get; set; } = new();

    public static ItemLookFile Parse(string json, string fileName)
    {
        ItemLookFile? file;
        try { file = JsonSerializer.Deserialize(json, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<ItemLookFile>)LooksJson.Reading.GetTypeInfo(typeof(ItemLookFile))); }
        catch (JsonException e) { throw new LookException($"{fileName}: not an item look file: {e.Message}"); }
        if (file == null) throw new LookException($"{fileName}: empty item look file");
        if (file.Default != null) Check(file.Default, $"{fileName}: default");
        for (int i = 0; i < file.Items.Count; i++)
        {
            var look = file.Items[i];
            if (string.IsNullOrWhiteSpace(look.Id)) throw new LookException($"{fileName}: items[{i}] has no id");
            Check(look, $"{fileName}: item '{look.Id}'");
        }
        return file;
    }

    /// <summary>
    /// Every file of the folder merged into one set: one default, looks by item id. An id or a default given
    /// twice is an error, so two designers' files cannot silently fight over an item.
    /// </summary>
    public static ItemLookSet LoadFolder(string folder)
    {
        ItemLook? fallback = null;
        string? fallbackFile = null;
        var byId = new Dictionary<string, ItemLook>(StringComparer.Ordinal);
        // Filled as each look is added, so it also catches an id repeated within one file.
        var origin = new Dictionary<string, string>(StringComparer.Ordinal);
        // A missing folder is no error: the set then has no looks of its own and uses the built-in
        // default.
        if (Directory.Exists(folder))
            foreach (var path in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(path);
                var file = Parse(File.ReadAllText(path), name);
                if (file.Default != null)
                {
                    if (fallbackFile != null) throw new LookException($"{name}: the default item look is already given in {fallbackFile}");
                    fallback = file.Default;
                    fallbackFile = name;
                }
                foreach (var look in file.Items)
                {
                    if (origin.TryGetValue(look.Id!, out var first))
                        throw new LookException($"{name}: item '{look.Id}' already has a look in {first}");
                    origin[look.Id!] = name;
                    byId[look.Id!] = look;
                }
            }
        // A default that gives only some fields is enough, since ItemLookSet completes it from
        // BuiltInDefault.
        return new ItemLookSet(fallback ?? ItemLookSet.BuiltInDefault, byId);
    }

    /// <summary>
    /// Null fields pass, because they mean "take the default's".
    /// </summary>
    private static void Check(ItemLook look, string where)
    {
        if (look.Motif != null && !ItemMotifs.Names.Contains(look.Motif))
            throw new LookException($"{where}: unknown motif '{look.Motif}'; use {string.Join(", ", ItemMotifs.Names)}");
        foreach (var (field, value) in look.Colours())
            if (value != null && (!value.StartsWith('#') || Engine.Color.FromHex(value) == null))
                throw new LookException($"{where}: '{field}' must be #rrggbb or #rrggbbaa, not '{value}'");
    }
}
