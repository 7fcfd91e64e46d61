namespace QiankunBag.Engine;

/// <summary>
/// A user-interface root: its rectangle covers the screen at a reference resolution (1920 x 1080 by
/// default) scaled to the screen's height, so one layout unit is (screen height / 1080) pixels.
/// Canvases draw in ascending <see cref="sortingOrder"/>, then in scene order.
/// </summary>
public sealed class Canvas : Component
{
    private Float2 _referenceResolution = new(1920, 1080);

    /// <summary>The layout resolution.</summary>
    public Float2 referenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            gameObject?.rectTransform.Invalidate();
        }
    }
    /// <summary>Drawing order among canvases.</summary>
    public int sortingOrder;

    /// <summary>Pixels per layout unit.</summary>
    public float ScaleFactor() => World.Screen.Height / referenceResolution.y;

    internal Float2 ReferenceSizeForScreen()
    {
        var s = ScaleFactor();
        return s <= 0 ? referenceResolution : new Float2(World.Screen.Width / s, World.Screen.Height / s);
    }

    internal Float2 ScreenCentre() => new(World.Screen.Width / 2f, World.Screen.Height / 2f);

    /// <summary>Creates a canvas root object.</summary>
    public static Canvas Create(World world, string name = "Canvas", int sortingOrder = 0)
    {
        var go = world.CreateObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }
}
