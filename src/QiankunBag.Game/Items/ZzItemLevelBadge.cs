using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The small level mark in an item's corner. A merged item looks exactly like a fresh one otherwise, and
/// whether two items can still merge is the first thing a player wants to read off the bag. Levels are
/// counted from 1 for the player, as the item information does ("lv1" is a new item), so only merged
/// items carry a mark.
/// </summary>
public sealed class ZzItemLevelBadge : Component
{
    public Text? text;
    /// <summary>The badge's ground, shown only with a mark.</summary>
    public Image? background;
    public ZzInventoryItem? item;
    private int _shown = -1;

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        item ??= GetComponentInParent<ZzInventoryItem>(includeInactive: true);
    }

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        if (text == null || item == null) return;
        int level = item.ItemLevel;
        if (level == _shown) return;
        _shown = level;
        text.text = level > 0 ? "lv" + (level + 1) : "";
        if (background != null) background.enabled = level > 0;
    }
}
