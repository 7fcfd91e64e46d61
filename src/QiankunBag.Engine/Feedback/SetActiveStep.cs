namespace QiankunBag.Engine;

/// <summary>What a <see cref="SetActiveStep"/> does to its target.</summary>
public enum SetActiveState
{
    /// <summary>Make the target active.</summary>
    Active,
    /// <summary>Make the target inactive.</summary>
    Inactive,
    /// <summary>Flip the target's own active flag.</summary>
    Toggle,
}

/// <summary>Activates, deactivates or toggles a scene object.</summary>
public sealed class SetActiveStep : FeedbackStep
{
    /// <summary>The object to change.</summary>
    public GameObject? TargetGameObject { get; set; }

    /// <summary>What happens to it on play.</summary>
    public SetActiveState StateOnPlay { get; set; } = SetActiveState.Active;

    /// <inheritdoc />
    protected override void CustomPlayFeedback(Float3 position, float intensity)
    {
        var target = TargetGameObject;
        if (!EngineObject.Exists(target)) return;
        target!.SetActive(StateOnPlay switch
        {
            SetActiveState.Active => true,
            SetActiveState.Inactive => false,
            _ => !target.activeSelf,
        });
    }
}
