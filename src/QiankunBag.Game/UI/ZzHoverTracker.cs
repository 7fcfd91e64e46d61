using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Watches where the pointer rests. Once it has stayed <see cref="Delay"/> seconds (real time, whatever the
/// game speed) on something that explains itself, that thing is asked to show its explanation; leaving
/// hides it. A press ends the hover and leaves the stage to the press; after the release the pointer has to
/// rest again. The tracker also owns the small tooltip box that plain texts use.
/// </summary>
public sealed class ZzHoverTracker : Component
{
    public const float DefaultDelay = 0.35f;
    /// <summary>Gap between the pointer and the tooltip box, in layout units.</summary>
    public const float TipGap = 24f;

    public float Delay = DefaultDelay;
    /// <summary>The tooltip box and its text.</summary>
    public RectTransform? tip;
    public Text? tipText;
    public float tipWidth = 520f;

    private GameObject? _over;
    private object? _subject;
    private IHoverTarget? _target;
    private float _since;
    private bool _shown;
    private bool _wasDown;
    private long _presses;
    private Float2 _lastPointer = new(float.NaN, float.NaN);
    private float _nextLook;
    private float _lastLook = float.NegativeInfinity;

    /// <summary>
    /// What lies under the pointer is looked up at most this often (real seconds) while it moves, and
    /// <see cref="StillLookSeconds"/> while it keeps still: a lookup walks every canvas, a hover waits
    /// <see cref="DefaultDelay"/> anyway, and a resting pointer rarely finds something new beneath it.
    /// </summary>
    public const float MovingLookSeconds = 0.05f;
    public const float StillLookSeconds = 0.2f;

    /// <summary>The object the pointer rests on (with a hover target), or null.</summary>
    public GameObject? Over => _over;

    /// <summary>Whether the current target has been asked to show itself.</summary>
    public bool Showing => _shown;

    protected override void Awake()
    {
        if (tip != null) tip.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        var input = World.Input;
        // nothing rests anywhere until a pointer exists (a headless world, a simulated battle)
        if (!input.HasPointer) return;
        float now = World.Time.unscaledTime;
        // a click quicker than a frame is down and up again before this runs: it still ends the hover
        bool pressed = input.Presses != _presses;
        _presses = input.Presses;
        if (input.IsPointerDown || pressed)
        {
            if (_shown) _target?.OnHoverHide(this, byPress: true);
            Forget();
            _wasDown = true;
            return;
        }
        if (_wasDown)
        {
            _wasDown = false;
            Forget();
        }
        // the pointer went off the window: nothing rests on anything
        if (!input.PointerInWindow)
        {
            if (_shown) _target?.OnHoverHide(this, byPress: false);
            Forget();
            return;
        }

        var pointer = input.PointerPosition;
        bool still = pointer == _lastPointer;
        if (now < _nextLook && (still || now < _lastLook + MovingLookSeconds))
        {
            ShowWhenRested(now);
            return;
        }
        _lastPointer = pointer;
        _lastLook = now;
        _nextLook = now + StillLookSeconds;
        var hit = input.UnderPointer();
        var over = EventSystem.GetEventHandler<IHoverTarget>(hit);
        var target = over?.GetComponent<IHoverTarget>();
        var subject = target?.HoverSubject;
        if (subject == null) over = null;
        if (!Equals(subject, _subject))
        {
            if (_shown) _target?.OnHoverHide(this, byPress: false);
            Forget();
            _over = over;
            _subject = subject;
            _target = target;
            _since = now;
        }
        ShowWhenRested(now);
    }

    private void ShowWhenRested(float now)
    {
        if (_over == null || _shown) return;
        if (!EngineObject.Exists(_over) || !_over.activeInHierarchy)
        {
            Forget();
            return;
        }
        if (now - _since >= Delay)
        {
            _shown = true;
            _target?.OnHoverShow(this);
        }
    }

    private void Forget()
    {
        // whatever comes next is looked up at once
        _nextLook = 0;
        _over = null;
        _subject = null;
        _target = null;
        _shown = false;
    }

    // ---- the tooltip box ----

    /// <summary>
    /// Shows <paramref name="text"/> in the tooltip box beside the pointer, kept on the screen; with
    /// <paramref name="beside"/>, to the right of that screen rectangle instead, at the pointer's height, so
    /// the box covers nothing of a panel being read.
    /// </summary>
    public void ShowTip(string text, Rect? beside = null)
    {
        if (tip == null || tipText == null || string.IsNullOrEmpty(text)) return;
        tipText.text = text;
        // the box's own scale (large text makes it bigger) counts as much as the canvas's
        var scale = tip.lossyScale;
        float sx = scale.x == 0 ? 1 : MathF.Abs(scale.x), sy = scale.y == 0 ? 1 : MathF.Abs(scale.y);
        float size = tipText.fontSize;
        // a rough measure: Chinese characters are about one font size wide, Latin ones about half
        float textWidth = 0;
        int lines = 1;
        float line = 0;
        float inner = tipWidth - 32;
        foreach (var c in text)
        {
            if (c == '\n') { lines++; textWidth = MathF.Max(textWidth, line); line = 0; continue; }
            line += c < 0x2E80 ? size * 0.55f : size;
            if (line > inner) { lines++; textWidth = inner; line = c < 0x2E80 ? size * 0.55f : size; }
        }
        textWidth = MathF.Max(textWidth, line);
        float width = MathF.Min(tipWidth, textWidth + 32), height = lines * size * 1.35f + 24;
        tip.sizeDelta = new Float2(width, height);

        // below and to the right of the pointer, else where the screen has room, never over the pointer
        var p = World.Input.PointerPosition;
        float w = width * sx, h = height * sy, gap = TipGap * sx;
        float screenW = World.Screen.Width, screenH = World.Screen.Height;
        // (left, top) corners to try, in order of preference
        Span<Float2> tries = stackalloc Float2[4];
        if (beside is { } b)
        {
            float top = Math.Clamp(p.y + h / 2, h, screenH);
            tries[0] = new Float2(b.x + b.width + gap, top);
            tries[1] = new Float2(b.x - gap - w, top);
            tries[2] = new Float2(p.x + gap, p.y - gap);
            tries[3] = new Float2(p.x - gap - w, p.y + gap + h);
        }
        else
        {
            tries[0] = new Float2(p.x + gap, p.y - gap);
            tries[1] = new Float2(p.x - gap - w, p.y - gap);
            tries[2] = new Float2(p.x + gap, p.y + gap + h);
            tries[3] = new Float2(p.x - gap - w, p.y + gap + h);
        }
        var at = tries[0];
        bool found = false;
        foreach (var t in tries)
        {
            if (t.x < 0 || t.x + w > screenW || t.y - h < 0 || t.y > screenH) continue;
            at = t;
            found = true;
            break;
        }
        // a screen too small for any: kept on it, which may then cover the pointer
        if (!found) at = new Float2(Math.Clamp(at.x, 0, MathF.Max(0, screenW - w)), Math.Clamp(at.y, MathF.Min(h, screenH), screenH));
        tip.pivot = new Float2(0, 1);
        tip.position = at;
        tip.gameObject.SetActive(true);
    }

    public void HideTip()
    {
        if (tip != null) tip.gameObject.SetActive(false);
    }
}
