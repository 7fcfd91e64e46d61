namespace QiankunBag.Engine;

/// <summary>Makes an image widget show another picture.</summary>
public sealed class SetImageStep : FeedbackStep
{
    /// <summary>The image widget to change.</summary>
    public Image? TargetImage { get; set; }

    /// <summary>The picture it shows after play (none: a plain tinted rectangle).</summary>
    public Sprite? Sprite { get; set; }

    /// <inheritdoc />
    protected override void CustomPlayFeedback(Float3 position, float intensity)
    {
        if (EngineObject.Exists(TargetImage)) TargetImage!.sprite = Sprite;
    }
}
