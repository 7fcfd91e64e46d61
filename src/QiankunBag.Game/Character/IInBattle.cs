namespace QiankunBag.Game;

/// <summary>A side's battle driver as the property panel sees it: only whether its side is battling.</summary>
public interface IInBattle
{
    bool InBattle { get; }
}
