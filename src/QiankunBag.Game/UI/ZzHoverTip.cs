using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>A control or text that explains itself in the tooltip box when the pointer rests on it.</summary>
public class ZzHoverTip : Component, IHoverTarget
{
    public string text = "";

    /// <summary>What the box says; a subclass may work it out at the moment it shows.</summary>
    public virtual string TipText() => text;

    public object? HoverSubject => this;

    public void OnHoverShow(ZzHoverTracker tracker) => tracker.ShowTip(TipText());

    public void OnHoverHide(ZzHoverTracker tracker, bool byPress) => tracker.HideTip();
}
