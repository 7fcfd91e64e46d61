namespace QiankunBag.Game;

/// <summary>
/// Stand-in for the buff record so that item definitions can carry their buff list; the buff rules
/// replace this with the real record.
/// </summary>
public sealed class ZzBuff
{
}
