namespace QiankunBag.Engine;

/// <summary>
/// Answers <see cref="FloatingTextSpawnRequest"/>s on its channel: each becomes a text under this object that
/// drifts along the request's direction (up by default) and fades out over its lifetime, then is destroyed.
/// </summary>
public sealed class FloatingTextSpawner : Component
{
    private readonly List<Floating> _live = new();
    private readonly Stack<FloatingTextObject> _pool = new();
    private Action<FloatingTextSpawnRequest>? _handler;

    /// <summary>The channel it answers.</summary>
    public int Channel { get; set; }

    /// <summary>The template of a text (it must hold a <see cref="FloatingTextObject"/>); none builds a plain text.</summary>
    public Prefab? Prefab { get; set; }

    /// <summary>Seconds a text lives unless the request forces its own.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Colours over a text's life unless the request forces its own; none keeps the text's colour.</summary>
    public Gradient? AnimateColorGradient { get; set; }

    /// <summary>How far, in pixels at intensity 1, a text drifts over its life.</summary>
    public float MoveDistance { get; set; } = 100f;

    /// <summary>The easing of the drift.</summary>
    public TweenCurve MoveCurve { get; set; } = TweenCurve.EaseOutCubic;

    /// <summary>The easing of the fade (from opaque to clear).</summary>
    public TweenCurve FadeCurve { get; set; } = TweenCurve.EaseInQuad;

    /// <summary>Glyph size of the plain texts it builds.</summary>
    public float FontSize { get; set; } = 36f;

    /// <summary>
    /// Keeps texts apart and on screen: a new text that would start on top of a live one moves down (against
    /// its drift) until it is clear, and every text stays inside this spawner's rectangle for its whole rise.
    /// </summary>
    public bool AvoidOverlap { get; set; }

    /// <summary>
    /// Keep finished texts, hidden, and use them again for the next requests instead of building new ones:
    /// a battle asks for several a second.
    /// </summary>
    public bool PoolTexts { get; set; }

    /// <summary>How many texts about one thing (<see cref="FloatingTextSpawnRequest.Stack"/>) show at once, counted with <see cref="AvoidOthers"/>.</summary>
    public int MaxStack { get; set; } = 3;

    /// <summary>Seconds in which a text pushed out of its stack fades away.</summary>
    public float StackFadeSeconds { get; set; } = 0.15f;

    /// <summary>The live texts about <paramref name="stack"/> that are not fading out early.</summary>
    public int StackCount(object stack)
    {
        int n = 0;
        foreach (var f in _live)
            if (f.HurriedAt < 0 && Equals(f.Request.Stack, stack) && f.Request.Text.Length > 0 && Exists(f.Text)) n++;
        return n;
    }

    /// <summary>Other spawners whose live texts a new text of this one also keeps clear of.</summary>
    public List<FloatingTextSpawner> AvoidOthers { get; } = new();

    /// <summary>The texts alive now.</summary>
    public IReadOnlyList<FloatingTextObject> LiveTexts => _live.Select(f => f.Text).ToList();

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        _handler ??= OnRequest;
        World.Events.Subscribe(_handler);
    }

    /// <summary>Texts die with the spawner's activity, so none is left frozen half-faded behind it.</summary>
    protected internal override void OnDisable()
    {
        if (_handler != null) World.Events.Unsubscribe(_handler);
        foreach (var f in _live) Destroy(f.Text.gameObject);
        _live.Clear();
        while (_pool.Count > 0)
        {
            var t = _pool.Pop();
            if (Exists(t)) Destroy(t.gameObject);
        }
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var f = _live[i];
            if (!Exists(f.Text))
            {
                _live.RemoveAt(i);
                continue;
            }
            f.Age += f.Request.UseUnscaledTime ? World.Time.unscaledDeltaTime : World.Time.deltaTime;
            if (f.Age >= f.Lifetime || (f.HurriedAt >= 0 && f.Age >= f.HurriedAt + StackFadeSeconds))
            {
                Animate(f, 1f);
                if (PoolTexts)
                {
                    f.Text.gameObject.SetActive(false);
                    _pool.Push(f.Text);
                }
                else Destroy(f.Text.gameObject);
                _live.RemoveAt(i);
                continue;
            }
            Animate(f, f.Age / f.Lifetime);
        }
    }

    private void OnRequest(FloatingTextSpawnRequest request)
    {
        if (request.Channel != Channel || !isActiveAndEnabled) return;
        var text = Create();
        if (text == null) return;
        text.Initialization();
        text.SetText(request.Text);
        var gradient = request.ForceColor ? request.AnimateColorGradient : AnimateColorGradient;
        var direction = request.Direction == Float3.Zero ? new Float3(0, 1, 0) : request.Direction;
        var travel = direction * (MoveDistance * request.Intensity);
        text.rectTransform.localScale = new Float3(request.Scale, request.Scale, 1f);
        if (request.Band is { } band) FitWidth(text, request, band);
        // an empty text (an effect played for its sound) shows nothing and takes no one's place
        if (request.Stack != null && request.Text.Length > 0) MakeRoom(request.Stack);
        var start = AvoidOverlap || request.Band != null ? Place(text, request, travel) : request.Position;
        var f = new Floating(text, request, request.ForceLifetime ? request.Lifetime : Lifetime, gradient, travel, start)
        {
            Extent = Extent(text, request.Text),
            Born = World.Time.unscaledTime,
        };
        _live.Add(f);
        Animate(f, 0f);
    }

    // a text wider than its band is drawn smaller, never wider than the band
    private void FitWidth(FloatingTextObject text, FloatingTextSpawnRequest request, Rect band)
    {
        var ext = Extent(text, request.Text);
        if (ext.x <= band.width || ext.x <= 0) return;
        float k = request.Scale * band.width / ext.x;
        text.rectTransform.localScale = new Float3(k, k, 1f);
    }

    // the oldest texts about the same thing fade out early, so at most MaxStack of them show
    private void MakeRoom(object stack)
    {
        while (true)
        {
            int count = StackCount(stack);
            foreach (var other in AvoidOthers) count += other.StackCount(stack);
            if (count < MaxStack) return;
            Floating? oldest = Oldest(_live, stack, null);
            foreach (var other in AvoidOthers) oldest = Oldest(other._live, stack, oldest);
            if (oldest == null) return;
            oldest.HurriedAt = oldest.Age;
        }
    }

    private static Floating? Oldest(List<Floating> live, object stack, Floating? best)
    {
        foreach (var f in live)
            if (f.HurriedAt < 0 && Equals(f.Request.Stack, stack) && f.Request.Text.Length > 0 && Exists(f.Text)
                && (best == null || f.Born < best.Born)) best = f;
        return best;
    }

    // The text's extent on screen, guessed from its characters (a full-width glyph is one font size wide).
    private Float2 Extent(FloatingTextObject text, string content)
    {
        float scale = text.rectTransform.lossyScale.y;
        float size = (text.TargetText?.fontSize ?? FontSize) * MathF.Abs(scale);
        float width = 0;
        foreach (var c in content) width += c < 128 ? 0.55f : 1f;
        return new Float2(MathF.Max(1f, width) * size, size * 1.2f);
    }

    private Float3 Place(FloatingTextObject text, FloatingTextSpawnRequest request, Float3 travel)
    {
        var ext = Extent(text, request.Text);
        // inside the band (or the spawner's rectangle) from the start of the rise to its end
        var box = request.Band ?? rectTransform.ScreenRect();
        float hx = ext.x / 2f, hy = ext.y / 2f;
        float minX = box.x + hx, maxX = box.x + box.width - hx;
        float lowY = MathF.Min(0f, travel.y), highY = MathF.Max(0f, travel.y);
        float minY = box.y + hy - lowY, maxY = box.y + box.height - hy - highY;
        var p = Clamp(request.Position, minX, maxX, minY, maxY);
        // then away from the texts already there, against the drift; a full column gives up and overlaps
        float stepY = travel.y >= 0 ? -ext.y : ext.y;
        for (int tries = 0; tries < 12; tries++)
        {
            bool clear = Clear(_live, p, ext);
            for (int i = 0; clear && i < AvoidOthers.Count; i++) clear = Clear(AvoidOthers[i]._live, p, ext);
            if (clear) break;
            var next = Clamp(new Float3(p.x, p.y + stepY, p.z), minX, maxX, minY, maxY);
            if (next.y == p.y) break;
            p = next;
        }
        return p;
    }

    // clear of every live text, each taken where it is now on its rise
    private static bool Clear(List<Floating> live, Float3 p, Float2 ext)
    {
        foreach (var other in live)
        {
            // one fading out early gives its place up; an empty one never had any
            if (!Exists(other.Text) || other.HurriedAt >= 0 || other.Request.Text.Length == 0) continue;
            var o = other.Text.rectTransform.position;
            var oe = other.Extent;
            if (MathF.Abs(o.x - p.x) < (ext.x + oe.x) / 2f && MathF.Abs(o.y - p.y) < (ext.y + oe.y) / 2f) return false;
        }
        return true;
    }

    // a spawner too small for the text does not pin it on that axis
    private static Float3 Clamp(Float3 p, float minX, float maxX, float minY, float maxY) => new(
        minX <= maxX ? Math.Clamp(p.x, minX, maxX) : p.x,
        minY <= maxY ? Math.Clamp(p.y, minY, maxY) : p.y,
        p.z);

    private FloatingTextObject? Create()
    {
        while (_pool.Count > 0)
        {
            var reused = _pool.Pop();
            if (!Exists(reused)) continue;
            reused.gameObject.SetActive(true);
            return reused;
        }
        if (Prefab != null)
        {
            var go = Instantiate(Prefab, transform);
            var made = go.GetComponentInChildren<FloatingTextObject>(true);
            if (made == null)
            {
                World.Log.Error($"floating text template '{Prefab.Name}' has no FloatingTextObject");
                Destroy(go);
            }
            return made;
        }
        var obj = World.CreateObject("FloatingText", transform);
        obj.rectTransform.sizeDelta = new Float2(600, FontSize * 1.5f);
        var label = obj.AddComponent<Text>();
        label.fontSize = FontSize;
        label.wrap = false;
        var floating = obj.AddComponent<FloatingTextObject>();
        floating.TargetText = label;
        return floating;
    }

    private void Animate(Floating f, float t)
    {
        var moved = Tween.Evaluate(t, 0f, 1f, 0f, 1f, MoveCurve);
        f.Text.rectTransform.position = (f.Start + f.Travel * moved).XY;
        if (f.Gradient != null) f.Text.SetColor(f.Gradient.Evaluate(t));
        float opacity = Tween.Evaluate(t, 0f, 1f, 1f, 0f, FadeCurve);
        if (f.HurriedAt >= 0) opacity *= MathF.Max(0f, 1f - (f.Age - f.HurriedAt) / MathF.Max(StackFadeSeconds, 0.001f));
        f.Text.SetOpacity(opacity);
    }

    private sealed class Floating(FloatingTextObject text, FloatingTextSpawnRequest request, float lifetime, Gradient? gradient,
        Float3 travel, Float3 start)
    {
        public Float3 Start { get; } = start;
        public Float2 Extent { get; set; }
        public FloatingTextObject Text { get; } = text;
        public FloatingTextSpawnRequest Request { get; } = request;
        public float Lifetime { get; } = lifetime;
        public Gradient? Gradient { get; } = gradient;
        public Float3 Travel { get; } = travel;
        public float Age { get; set; }
        /// <summary>The age at which it was pushed out of its stack; -1 while it is not.</summary>
        public float HurriedAt { get; set; } = -1f;
        /// <summary>When it appeared (real time), to tell the oldest of a stack across spawners.</summary>
        public float Born { get; init; }
    }
}
