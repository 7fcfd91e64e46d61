using System.Text;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Explains the statuses a character's panel lists: while the pointer rests on the status line (or presses it,
/// on a touch screen) a box beside it says what each listed status does, from the buff descriptions of the
/// content. The box is on a canvas of its own, above the bags, so nothing covers it.
/// </summary>
public sealed class ZzStatusHint : Component
{
    public const int SortingOrder = 35;
    public const float BoxWidth = 560f;
    private const float LineHeight = 40f;
    private const float Padding = 26f;

    /// <summary>The status line whose words are explained.</summary>
    public RectTransform? area;
    public ZzCharacter? character;
    public IReadOnlyDictionary<ZzBuffType, ZzBuffTypeConfig>? configs;
    public GameObject? box;
    public Text? text;
    /// <summary>The box opens to the right of the line (the player's panel) or to its left (the opponent's).</summary>
    public bool towardRight = true;

    public bool Showing => box != null && box.activeSelf;

    protected override void Update()
    {
        if (box == null) return;
        bool over = area != null && area.gameObject.activeInHierarchy && area.ContainsScreenPoint(World.Input.PointerPosition);
        string help = over && character != null ? Explain(character, configs) : "";
        if (help.Length == 0)
        {
            if (box.activeSelf) box.SetActive(false);
            return;
        }
        if (text != null && text.text != help) text.text = help;
        int lines = help.Split('\n').Length;
        var rt = box.rectTransform;
        rt.sizeDelta = new Float2(BoxWidth, lines * LineHeight + 2 * Padding);
        var r = area!.ScreenRect();
        rt.pivot = new Float2(towardRight ? 0 : 1, 1);
        rt.position = new Float2(towardRight ? r.x + r.width : r.x, r.y + r.height);
        if (!box.activeSelf) box.SetActive(true);
    }

    /// <summary>One line per status the character's panel lists, in the panel's order: "易碎：受到金属性攻击时……".</summary>
    public static string Explain(ZzCharacter character, IReadOnlyDictionary<ZzBuffType, ZzBuffTypeConfig>? configs)
    {
        var sb = new StringBuilder();
        foreach (var t in character.TimeBuffs.Keys.OrderBy(k => k))
        {
            if (Array.IndexOf(ZzCharacter.ShownStatuses, t) < 0 || character.TimeBuffs[t].for_value <= 0) continue;
            var config = configs != null && configs.TryGetValue(t, out var c) ? c : null;
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(BagHelper.GetEnumDescription(t)).Append('：').Append(config?.description ?? "");
        }
        return sb.ToString();
    }

    /// <summary>Builds the box on its own canvas and the hint on the status line.</summary>
    public static ZzStatusHint Attach(World w, RectTransform statusArea, ZzCharacter character,
        IReadOnlyDictionary<ZzBuffType, ZzBuffTypeConfig> configs, bool towardRight, Color ink, Sprite background)
    {
        var canvas = Canvas.Create(w, "StatusHintCanvas", SortingOrder);
        var boxRt = w.CreateObject("StatusHint", canvas.rectTransform).rectTransform;
        boxRt.anchorMin = boxRt.anchorMax = new Float2(0, 1);
        boxRt.sizeDelta = new Float2(BoxWidth, LineHeight + 2 * Padding);
        var bg = boxRt.gameObject.AddComponent<Image>();
        bg.sprite = background;
        bg.raycastTarget = false;
        var textRt = w.CreateObject("StatusHintText", boxRt).rectTransform;
        textRt.anchorMin = Float2.Zero;
        textRt.anchorMax = new Float2(1, 1);
        textRt.sizeDelta = new Float2(-2 * Padding, -2 * Padding);
        var label = textRt.gameObject.AddComponent<Text>();
        label.fontSize = 26;
        label.color = ink;
        label.alignment = TextAnchor.UpperLeft;
        label.raycastTarget = false;
        boxRt.gameObject.SetActive(false);

        // the hint watches from an object that is always active: the status line hides itself when empty
        var hint = w.CreateObject("StatusHintWatch", canvas.rectTransform).AddComponent<ZzStatusHint>();
        hint.area = statusArea;
        hint.character = character;
        hint.configs = configs;
        hint.box = boxRt.gameObject;
        hint.text = label;
        hint.towardRight = towardRight;
        return hint;
    }
}
