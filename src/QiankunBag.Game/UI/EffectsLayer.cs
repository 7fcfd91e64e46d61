using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>The canvas above every widget of the game screen where floating texts, numbers and streaks draw.</summary>
public sealed class EffectsLayer
{
    public const int SortingOrder = 20;

    public EffectsLayer(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.rectTransform;
}
