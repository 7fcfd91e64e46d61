namespace QiankunBag.Engine;

/// <summary>
/// Shared by all effects of a world (<c>world.Shared&lt;MotionSettings&gt;()</c>): when <see cref="Reduced"/> is
/// true, shakes, nudges and flashes do nothing, for players who find them uncomfortable.
/// </summary>
public sealed class MotionSettings
{
    /// <summary>No shakes, nudges or flashes.</summary>
    public bool Reduced { get; set; }
}
