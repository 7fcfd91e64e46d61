using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The game's position step. The engine's position step already does what the game asks of it: going
/// from A to B it takes B again from the destination every frame, so it lands on a destination that moves
/// while it travels, and it ends exactly on B as last read (on A when played backwards).
/// </summary>
public sealed class ZzPosition : PositionStep
{
}
