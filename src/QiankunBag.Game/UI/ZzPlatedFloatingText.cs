using QiankunBag.Engine;
using static QiankunBag.Game.SceneLayout;

namespace QiankunBag.Game;

/// <summary>
/// A floating text on a small dark plate that fades with it (a little ahead of it): readable whatever lies behind, the ad player's
/// dark screen, the light parchment, a portrait or a bag's cells. With <see cref="fitPlate"/> the plate is as
/// wide as the text.
/// </summary>
public sealed class ZzPlatedFloatingText : FloatingTextObject
{
    /// <summary>The ground of every plated text: dark enough that the light text colours read at 4.5:1 on it.</summary>
    public static readonly Color PlateColor = new(0.11f, 0.09f, 0.08f, 0.92f);

    public Image? plate;
    public bool fitPlate;
    /// <summary>Layout units of plate on each side of the text.</summary>
    public float padding = 14f;
    private float _plateAlpha = 1f;

    public override void Initialization()
    {
        base.Initialization();
        plate ??= GetComponent<Image>();
        if (plate != null) _plateAlpha = _authoredPlateAlpha ??= plate.color.a;
    }

    private float? _authoredPlateAlpha;

    public override void SetText(string value)
    {
        base.SetText(value);
        if (!fitPlate || plate == null || TargetText == null) return;
        // a guess from the characters, as the spawner guesses: a full-width glyph is one font size wide
        float width = 0;
        foreach (var c in value) width += c < 128 ? 0.55f : 1f;
        float size = TargetText.fontSize;
        // nothing to read, nothing to put a plate under
        plate.rectTransform.sizeDelta = value.Length == 0 ? Float2.Zero : new Float2(width * size + 2 * padding, size * 1.3f);
    }

    public override void SetOpacity(float opacity)
    {
        base.SetOpacity(opacity);
        // the plate goes ahead of its text: at the same alpha a fading dark box outlasts the faint letters on it
        // and reads as an empty label
        if (plate != null) plate.color = plate.color.WithAlpha(_plateAlpha * opacity * opacity);
    }

    /// <summary>A plated text of one size, the plate fitted to the text: the template of a floating-text layer.</summary>
    public static Prefab Template(string name, float fontSize) => new(name, (world, parent) =>
    {
        var go = world.CreateObject(name, parent);
        go.rectTransform.sizeDelta = new Float2(600, fontSize * 1.4f);
        var plateRt = Centered(go.rectTransform, "Plate", 0, 0, 100, fontSize * 1.3f);
        var plate = plateRt.gameObject.AddComponent<Image>();
        plate.color = PlateColor;
        plate.raycastTarget = false;
        var text = Stretch<Text>(go.rectTransform, "Label");
        text.fontSize = fontSize;
        text.wrap = false;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        var floating = go.AddComponent<ZzPlatedFloatingText>();
        floating.TargetText = text;
        floating.plate = plate;
        floating.fitPlate = true;
        return go;
    });
}
