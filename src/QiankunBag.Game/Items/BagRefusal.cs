namespace QiankunBag.Game;

/// <summary>Why a drop into a bag was refused.</summary>
public enum BagRefusal
{
    None = 0,
    /// <summary>The piece does not fit there and there is nothing to merge with.</summary>
    DoesNotFit = 1,
    /// <summary>Corner on corner of an identical piece, but both have grown already.</summary>
    CannotMerge = 2,
    /// <summary>Corner on corner of an identical piece, but one of them is at the top level.</summary>
    TopLevel = 3,
}
