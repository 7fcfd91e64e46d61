namespace QiankunBag.Game;

/// <summary>
/// What the shop's rules act on: the player's purse, the shop's dice, and where a changed seed or refresh cost
/// is kept. The scene's shop manager is one host (the player's character pays, the engine's random generator
/// draws, the save store keeps); a build made outside a game is another.
/// </summary>
public interface IShopHost
{
    bool CouldPay(int gold);

    void Pay(int gold);

    /// <summary>A uniform integer in [0, maxExclusive).</summary>
    int Draw(int maxExclusive);

    void SeedChanged();

    void RefreshCostChanged();
}
