using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The guide flag kept straight in the save store, for a scene that has no run manager to keep it: read
/// once at creation, written the moment the guide is finished. Readers and the writer share this one object,
/// so a finished guide stops the senders at once.
/// </summary>
public sealed class SavedGuideProgress : IGuideProgress, IGuideCompletion
{
    private readonly SaveStore _save;

    public SavedGuideProgress(SaveStore save)
    {
        _save = save;
        HasGuidedDone = SaveKeys.LoadOr(save, SaveKeys.HasGuidedDone, false);
    }

    public bool HasGuidedDone { get; private set; }

    public void AllGuidedDone()
    {
        HasGuidedDone = true;
        _save.Save(SaveKeys.HasGuidedDone, true);
    }

    /// <summary>
    /// Registers a saved flag unless someone (the run manager) already records the guide. Both roles go to
    /// the same object so that reading and writing can never drift apart.
    /// </summary>
    public static void InstallIfMissing(World world)
    {
        if (world.GetSingleton<IGuideCompletion>() != null) return;
        var saved = new SavedGuideProgress(world.Save);
        world.SetSingleton<IGuideCompletion>(saved);
        if (world.GetSingleton<IGuideProgress>() == null) world.SetSingleton<IGuideProgress>(saved);
    }
}
