using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>The container of a stall's item, pinned to the stall's upper-left corner like the grid.</summary>
public class ZzItemsPlace : Component
{
    public RectTransform? ItemRectTrans;
    public Float2 offset = Float2.Zero;

    protected override void OnEnable()
    {
        ItemRectTrans = rectTransform;
        ItemRectTrans.anchorMin = ItemRectTrans.anchorMax = new Float2(0, 1);
        ItemRectTrans.anchoredPosition = offset;
    }
}
