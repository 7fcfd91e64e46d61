using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The drag handle of a cell: a small rectangle of its own whose image takes the pointer. This holds
/// what the grids set on it; pressing and dragging items is built on top of it.
/// </summary>
public class ZzSlotDrag : Component
{
    public RectTransform? selfRectTrans;
    public ZzInventorySlot? slot;
    public Image? dragImg;
    public bool couldMove = true;
    /// <summary>Layout units per screen pixel, the same on both axes.</summary>
    public Float2 ScreenPixelScale = new(1, 1);

    protected override void Awake()
    {
        float h = World.Screen.height;
        if (h > 0) ScreenPixelScale = new Float2(1080f / h, 1080f / h);
        selfRectTrans = rectTransform;
        slot = GetComponentInParent<ZzInventorySlot>(includeInactive: true);
        dragImg = GetComponent<Image>();
        SetTouchable(true);
        couldMove = true;
    }

    public void SetTouchable(bool touch)
    {
        if (dragImg != null) dragImg.raycastTarget = touch;
    }

    public void SetMovable(bool move) => couldMove = move;
}
