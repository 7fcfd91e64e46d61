using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// A floating text on a small dark plate that fades with it: readable whatever lies behind, the ad player's
/// dark screen or the light parchment once it has closed.
/// </summary>
public sealed class ZzPlatedFloatingText : FloatingTextObject
{
    public Image? plate;
    private float _plateAlpha = 1f;

    public override void Initialization()
    {
        base.Initialization();
        plate ??= GetComponent<Image>();
        if (plate != null) _plateAlpha = plate.color.a;
    }

    public override void SetOpacity(float opacity)
    {
        base.SetOpacity(opacity);
        if (plate != null) plate.color = plate.color.WithAlpha(_plateAlpha * opacity);
    }
}
