using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>Lets Escape close an overlay that is simply an object shown or hidden (the introduction, the item information).</summary>
public sealed class ZzEscapeCloses : Component, IEscapeOverlay
{
    public GameObject? target;
    public int order;
    /// <summary>How the overlay closes itself, when hiding its object is not all of it.</summary>
    public Action? close;
    /// <summary>When Escape may close it at all, beyond being shown.</summary>
    public Func<bool>? closable;

    public int OverlayOrder => order;

    public bool IsOpen => target != null && EngineObject.Exists(target) && target.activeInHierarchy && (closable?.Invoke() ?? true);

    public void CloseOverlay()
    {
        if (close != null) close();
        else if (target != null) target.SetActive(false);
    }
}
