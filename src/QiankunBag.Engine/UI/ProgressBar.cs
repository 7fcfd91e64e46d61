namespace QiankunBag.Engine;

/// <summary>
/// A progress bar: a fill fraction in [0, 1] drawn over its rectangle, optionally with a text showing
/// the fraction times <see cref="TextMultiplier"/>. The fill either follows at once or eases toward its
/// target over <see cref="AnimationTime"/> seconds of game time.
/// </summary>
public sealed class ProgressBar : Graphic
{
    /// <summary>The colour of the filled part.</summary>
    public Color fillColor = new(0.8f, 0.2f, 0.2f, 1f);
    /// <summary>The colour of the empty part.</summary>
    public Color backColor = new(0.1f, 0.1f, 0.1f, 0.8f);
    /// <summary>Optional sprite of the fill.</summary>
    public Sprite? fillSprite;
    /// <summary>Optional text showing the value.</summary>
    public Text? text;
    /// <summary>The text shows round(fraction x this); 0 shows no number.</summary>
    public float TextMultiplier = 100f;
    /// <summary>Text before the number.</summary>
    public string TextPrefix = "";
    /// <summary>Text after the number.</summary>
    public string TextSuffix = "";
    /// <summary>Seconds the animated fill takes to reach its target.</summary>
    public float AnimationTime = 0.3f;

    /// <summary>The fraction shown now.</summary>
    public float BarProgress { get; private set; }
    /// <summary>The fraction the bar moves to.</summary>
    public float BarTarget { get; private set; }

    private float _from;

    /// <summary>Bars do not catch pointer events unless asked.</summary>
    public ProgressBar() => raycastTarget = false;
    private float _elapsed;

    /// <summary>Sets the fraction at once.</summary>
    public void SetBar01(float value)
    {
        value = Math.Clamp(value, 0f, 1f);
        BarTarget = BarProgress = _from = value;
        _elapsed = AnimationTime;
        RefreshText();
    }

    /// <summary>
    /// Moves the fraction toward a value over <see cref="AnimationTime"/>. Asking again for the target it is
    /// already moving to changes nothing, so a display refreshed every frame still eases.
    /// </summary>
    public void UpdateBar01(float value)
    {
        value = Math.Clamp(value, 0f, 1f);
        if (value == BarTarget && !_valueChanged) return;
        _valueChanged = false;
        _from = BarProgress;
        _valueFrom = ValueShown;
        BarTarget = value;
        _elapsed = 0;
        if (AnimationTime <= 0) SetBar01(value);
    }

    /// <summary>
    /// Like <see cref="UpdateBar01(float)"/>, with the number the text shows given apart from the fraction
    /// (a health bar whose fill keeps a sliver while its text shows the real health).
    /// </summary>
    public void UpdateBar01(float value, float shownValue)
    {
        if (!_hasValue || shownValue != _valueTarget) _valueChanged = true;
        if (!_hasValue) ValueShown = shownValue;
        _hasValue = true;
        _valueTarget = shownValue;
        UpdateBar01(value);
        if (BarProgress == BarTarget) ValueShown = shownValue;
        RefreshText();
    }

    /// <summary>Like <see cref="SetBar01(float)"/>, with the number the text shows given apart from the fraction.</summary>
    public void SetBar01(float value, float shownValue)
    {
        _hasValue = true;
        _valueTarget = _valueFrom = ValueShown = shownValue;
        _valueChanged = false;
        SetBar01(value);
    }

    /// <summary>The number the text shows now, when one is given apart from the fraction.</summary>
    public float ValueShown { get; private set; }

    private bool _hasValue, _valueChanged;
    private float _valueFrom, _valueTarget;

    /// <summary>Sets the fraction from a value between a minimum and a maximum, at once or animated.</summary>
    public void UpdateBar(float current, float min, float max, bool immediate = false)
    {
        float f = max > min ? (current - min) / (max - min) : 0f;
        if (immediate) SetBar01(f); else UpdateBar01(f);
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (BarProgress == BarTarget) return;
        _elapsed += World.Time.deltaTime;
        float t = AnimationTime <= 0 ? 1 : Math.Clamp(_elapsed / AnimationTime, 0f, 1f);
        BarProgress = _from + (BarTarget - _from) * t;
        if (_hasValue) ValueShown = _valueFrom + (_valueTarget - _valueFrom) * t;
        RefreshText();
    }

    private void RefreshText()
    {
        if (text == null) return;
        if (_hasValue)
        {
            text.text = $"{TextPrefix}{Math.Max(0, (int)MathF.Ceiling(ValueShown - 0.0001f))}{TextSuffix}";
            return;
        }
        text.text = TextMultiplier == 0 ? $"{TextPrefix}{TextSuffix}" : $"{TextPrefix}{MathF.Round(BarProgress * TextMultiplier)}{TextSuffix}";
    }
}
