namespace QiankunBag.Engine;

/// <summary>A colour gradient: colour keys over [0, 1]; an empty gradient evaluates to white.</summary>
public sealed class Gradient
{
    /// <summary>The keys, sorted by time when evaluated.</summary>
    public List<(float time, Color color)> Keys { get; } = new();

    /// <summary>Creates a gradient from keys.</summary>
    public Gradient(params (float time, Color color)[] keys) => Keys.AddRange(keys);

    /// <summary>The colour at t (clamped to the first and last key).</summary>
    public Color Evaluate(float t)
    {
        if (Keys.Count == 0) return Color.White;
        // keys are nearly always written in order; only sort (stably, equal times keep their order) when not
        IReadOnlyList<(float time, Color color)> keys = Keys;
        for (int i = 1; i < Keys.Count; i++)
            if (Keys[i - 1].time.CompareTo(Keys[i].time) > 0) { keys = Keys.OrderBy(k => k.time).ToList(); break; }
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].time)
            {
                var (t0, c0) = keys[i - 1];
                var (t1, c1) = keys[i];
                return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        }
        return keys[^1].color;
    }
}
