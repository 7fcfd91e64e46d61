using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Resting on the portrait shows the property panel, as a press does; while it shows, resting on one of its
/// lines explains that value in the tooltip box. The portrait and the panel carry one each, with the
/// character as their common subject, so moving from one onto the other is no leaving.
/// </summary>
public sealed class ZzPropertyHover : Component, IHoverTarget
{
    /// <summary>What each value of the panel means: the buff table's words where it has them.</summary>
    public static readonly IReadOnlyDictionary<string, ZzBuffType> StatTypes = new Dictionary<string, ZzBuffType>
    {
        ["基础血量"] = ZzBuffType.Hp,
        ["引气量"] = ZzBuffType.BreathNum,
        ["引气间隔"] = ZzBuffType.BreathTimeGap,
        ["运气间隔"] = ZzBuffType.SpreadTimeGap,
        ["灵气保留"] = ZzBuffType.EnergyDecay,
        ["基础攻击"] = ZzBuffType.Damage,
        ["闪避率"] = ZzBuffType.Dodge,
        ["暴击率"] = ZzBuffType.Critical,
        ["额外爆伤"] = ZzBuffType.CriticalDamage,
    };

    /// <summary>Values the buff table has no words for.</summary>
    public static readonly IReadOnlyDictionary<string, string> OwnWords = new Dictionary<string, string>
    {
        ["攻击加成"] = "攻击伤害按此比例提高",
    };

    public ZzCharacter? character;
    public GameObject? panel;
    public Text? text;
    public BuffContent? buffs;

    private ZzHoverTracker? _tracker;
    private bool _showedPanel;
    private int _line = -1;
    private float _lineSince;
    private bool _tipShown;
    private bool _hideAtRelease;

    public object? HoverSubject => character;

    public void OnHoverShow(ZzHoverTracker tracker)
    {
        _tracker = tracker;
        if (panel != null && !panel.activeSelf)
        {
            panel.SetActive(true);
            _showedPanel = true;
        }
        _line = -1;
    }

    public void OnHoverHide(ZzHoverTracker tracker, bool byPress)
    {
        if (_tipShown) tracker.HideTip();
        _tipShown = false;
        _tracker = null;
        if (!_showedPanel || panel == null) return;
        _showedPanel = false;
        // A press on the portrait or on the panel itself holds the panel up until its release, as a press on
        // the portrait always does; a press anywhere else hides it, since nothing would hide it later and it
        // would stay over the bag.
        if (byPress && PressIsOnCharacter()) _hideAtRelease = true;
        else panel.SetActive(false);
    }

    private bool PressIsOnCharacter()
    {
        if (character == null) return false;
        var hits = World.Input.RaycastAll(World.Input.PointerPosition);
        if (hits.Count == 0) return false;
        var top = hits[0];
        return top.GetComponentInParent<ZzCharacter>() == character || top.GetComponentInParent<ZzPropertyHover>()?.character == character;
    }

    protected override void Update()
    {
        if (_hideAtRelease && !World.Input.IsPointerDown)
        {
            _hideAtRelease = false;
            if (panel != null) panel.SetActive(false);
        }
        if (_tracker == null || text == null || panel == null || !panel.activeInHierarchy) return;
        int line = LineUnderPointer();
        float now = World.Time.unscaledTime;
        if (line != _line)
        {
            _line = line;
            _lineSince = now;
            if (_tipShown) _tracker.HideTip();
            _tipShown = false;
            return;
        }
        if (_tipShown || now - _lineSince < _tracker.Delay) return;
        var meaning = Meaning(line);
        if (meaning.Length == 0) return;
        _tracker.ShowTip(meaning, panel.rectTransform.ScreenRect());
        _tipShown = true;
    }

    /// <summary>The panel's line under the pointer (0 is the first), or -1 off the text.</summary>
    public int LineUnderPointer()
    {
        if (text == null) return -1;
        var r = text.rectTransform.ScreenRect();
        var p = World.Input.PointerPosition;
        if (!r.Contains(p)) return -1;
        float step = text.fontSize * MathF.Abs(text.rectTransform.lossyScale.y) * (1 + text.lineSpacing);
        if (step <= 0) return -1;
        return (int)((r.y + r.height - p.y) / step);
    }

    /// <summary>What the value on a line means, or nothing for a line without one.</summary>
    public string Meaning(int line)
    {
        var lines = (text?.text ?? "").Split('\n');
        if (line < 0 || line >= lines.Length) return "";
        var label = lines[line].Split('\t')[0].Trim();
        if (OwnWords.TryGetValue(label, out var own)) return label + "：" + own;
        if (buffs != null && StatTypes.TryGetValue(label, out var type) && buffs.Configs.TryGetValue(type, out var config))
            return label + "：" + config.description;
        return "";
    }
}
