namespace QiankunBag.Engine;

/// <summary>
/// Asks the <see cref="FloatingTextSpawner"/>s listening on <see cref="Channel"/> to show a rising text.
/// Positions and directions are in screen pixels (origin lower-left, y up).
/// </summary>
/// <param name="Channel">Only spawners on this channel answer.</param>
/// <param name="Position">Where the text appears.</param>
/// <param name="Text">What it says.</param>
/// <param name="Direction">Which way it drifts; (0, 0, 0) lets the spawner rise straight up.</param>
/// <param name="Intensity">Scales how far the text drifts.</param>
/// <param name="ForceLifetime">Use <paramref name="Lifetime"/> instead of the spawner's own.</param>
/// <param name="Lifetime">Seconds the text lives when forced.</param>
/// <param name="ForceColor">Colour the text from <paramref name="AnimateColorGradient"/> instead of the spawner's.</param>
/// <param name="AnimateColorGradient">The colours over the text's life when forced.</param>
/// <param name="UseUnscaledTime">Animate on unscaled time, so the text moves while the game is frozen.</param>
public sealed record FloatingTextSpawnRequest(
    int Channel,
    Float3 Position,
    string Text,
    Float3 Direction,
    float Intensity,
    bool ForceLifetime,
    float Lifetime,
    bool ForceColor,
    Gradient? AnimateColorGradient,
    bool UseUnscaledTime)
{
    /// <summary>Scales the text's size (1: as the template has it).</summary>
    public float Scale { get; init; } = 1f;

    /// <summary>
    /// A screen rectangle the text keeps inside for its whole rise (instead of the spawner's), shrunk to fit
    /// its width when it is wider; none: the spawner's rectangle.
    /// </summary>
    public Rect? Band { get; init; }

    /// <summary>
    /// What the text is about (a portrait): texts about one thing stack, at most the spawner's
    /// <see cref="FloatingTextSpawner.MaxStack"/> at once, the oldest fading out early to make room.
    /// </summary>
    public object? Stack { get; init; }

    /// <summary>Delivers the request to the world's spawners at once.</summary>
    public void Publish(World world) => world.Events.Publish(this);
}
