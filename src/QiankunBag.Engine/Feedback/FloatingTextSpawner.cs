namespace QiankunBag.Engine;

/// <summary>
/// Answers <see cref="FloatingTextSpawnRequest"/>s on its channel: each becomes a text under this object that
/// drifts along the request's direction (up by default) and fades out over its lifetime, then is destroyed.
/// </summary>
public sealed class FloatingTextSpawner : Component
{
    private readonly List<Floating> _live = new();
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
            if (f.Age >= f.Lifetime)
            {
                Animate(f, 1f);
                Destroy(f.Text.gameObject);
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
        var f = new Floating(text, request, request.ForceLifetime ? request.Lifetime : Lifetime, gradient,
            direction * (MoveDistance * request.Intensity));
        _live.Add(f);
        Animate(f, 0f);
    }

    private FloatingTextObject? Create()
    {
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
        f.Text.rectTransform.position = (f.Request.Position + f.Travel * moved).XY;
        if (f.Gradient != null) f.Text.SetColor(f.Gradient.Evaluate(t));
        f.Text.SetOpacity(Tween.Evaluate(t, 0f, 1f, 1f, 0f, FadeCurve));
    }

    private sealed class Floating(FloatingTextObject text, FloatingTextSpawnRequest request, float lifetime, Gradient? gradient, Float3 travel)
    {
        public FloatingTextObject Text { get; } = text;
        public FloatingTextSpawnRequest Request { get; } = request;
        public float Lifetime { get; } = lifetime;
        public Gradient? Gradient { get; } = gradient;
        public Float3 Travel { get; } = travel;
        public float Age { get; set; }
    }
}
