namespace QiankunBag.Game;

/// <summary>
/// Records that the tutorial guide has been finished. The run manager owns the flag and registers itself as
/// this world singleton (together with <see cref="IGuideProgress"/>); the guide overlay only reports the
/// moment the last step is shown, without knowing where the flag is kept.
/// </summary>
public interface IGuideCompletion
{
    void AllGuidedDone();
}
