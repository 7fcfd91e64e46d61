namespace QiankunBag.Game;

/// <summary>
/// The game speed as the battle sees it: the run manager registers itself as this world singleton. A
/// battle that ends puts the speed back to normal without knowing the run's lifecycle.
/// </summary>
public interface ITimeScaleControl
{
    void ResetTimeScale();
}
