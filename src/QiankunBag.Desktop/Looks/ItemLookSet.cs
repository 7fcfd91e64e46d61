namespace QiankunBag.Desktop;

/// <summary>The item looks by id, and the look of every item that has none of its own.</summary>
internal sealed class ItemLookSet(ItemLook fallback, IReadOnlyDictionary<string, ItemLook> byId)
{
    /// <summary>Used when no file gives a default: a plain jade piece, readable on the bag's ground.</summary>
    public static readonly ItemLook BuiltInDefault = new()
    {
        Motif = "jade", Base = "#5f8f7c", Light = "#9cc7b3", Dark = "#1f2b26", Detail = "#e8efe0", Accent = "#c9a13b",
    };

    public ItemLook Default { get; } = fallback.Over(BuiltInDefault);

    public IReadOnlyDictionary<string, ItemLook> ById => byId;

    /// <summary>The complete look of an item: its own fields, then the default's.</summary>
    public ItemLook For(string id) => byId.TryGetValue(id, out var own) ? own.Over(Default) : Default;
}
