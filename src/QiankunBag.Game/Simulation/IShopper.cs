namespace QiankunBag.Game;

/// <summary>
/// A player at the shop, for builds made outside a game: <see cref="OpponentBuilder.Build"/> hands it the run's
/// <see cref="ShopSession"/> before every battle. Whatever it does goes through the session, so the shop's own
/// rules hold for it; choices it draws at random come from <see cref="ShopSession.Rng"/>.
/// </summary>
public interface IShopper
{
    /// <summary>One shop phase: buy, merge, refresh, move or throw away, as the player would.</summary>
    void Shop(ShopSession shop);

    /// <summary>After the last purchase, just before the battle (a rearranged bag, say).</summary>
    void BeforeBattle(ShopSession shop)
    {
    }
}
