using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>What an energy flood needs of a cell: the item on it, its flood look and its place on screen.</summary>
public interface IFloodCell
{
    ZzInventoryItem? GetItem();
    void SetFloodSprite();
    void SetDefaultSprite();
    Sprite? GetFloodSprite();
    RectTransform rectTransform { get; }
}
