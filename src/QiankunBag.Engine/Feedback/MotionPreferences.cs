namespace QiankunBag.Engine;

/// <summary>
/// The player's wish for a calm screen, shared by every effect of a world (<c>World.Shared</c>): with
/// <see cref="Reduced"/> set, effects leave out shakes, punches and flashes and keep only what informs.
/// </summary>
public sealed class MotionPreferences
{
    /// <summary>No shakes, punches or flashes.</summary>
    public bool Reduced;
}
