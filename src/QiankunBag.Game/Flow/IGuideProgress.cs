namespace QiankunBag.Game;

/// <summary>
/// Whether the tutorial guide has been finished. The run manager registers itself as this world singleton;
/// the battle's guide steps ask it before they show anything, without knowing the run's lifecycle.
/// </summary>
public interface IGuideProgress
{
    bool HasGuidedDone { get; }
}
