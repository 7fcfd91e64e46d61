using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>An effect step that makes an image show another picture.</summary>
public sealed class ZzSetImage : FeedbackStep
{
    public Image? image;
    public Sprite? sprite;

    protected override void CustomPlayFeedback(Float3 position, float intensity)
    {
        if (EngineObject.Exists(image)) image!.sprite = sprite;
    }
}
