namespace QiankunBag.Game;

/// <summary>Something that explains itself when the pointer rests on it (<see cref="ZzHoverTracker"/>).</summary>
public interface IHoverTarget
{
    /// <summary>
    /// What is explained; null when there is nothing to explain. Moving between two objects with the same
    /// subject (two cells of one item) is no leaving.
    /// </summary>
    object? HoverSubject { get; }

    /// <summary>The pointer has rested on it for the hover delay.</summary>
    void OnHoverShow(ZzHoverTracker tracker);

    /// <summary>
    /// The pointer left it, or (<paramref name="byPress"/>) pressed it: the press has its own behaviour,
    /// which a target may leave alone.
    /// </summary>
    void OnHoverHide(ZzHoverTracker tracker, bool byPress);
}
