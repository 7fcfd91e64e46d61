namespace QiankunBag.Game;

/// <summary>
/// How a simulated player shops. Each is a plain policy on the same shop (stalls, prices, gold, the bag):
/// <list type="bullet">
/// <item><see cref="FirstTimer"/>: buys the first offer it can afford that fits, stall by stall; never merges,
/// never refreshes, never rearranges; places each item in the first free spot (top row first, left to right).</item>
/// <item><see cref="Novice"/>: buys an offer identical to an item in its bag when it can (a merge); otherwise a
/// weapon first, then the dearest offer it can afford that fits; places in the first free spot; never refreshes
/// or rearranges.</item>
/// <item><see cref="Regular"/>: the builder's own judgement (estimated strength for the price, merges, refreshes,
/// a bag rearranged before every battle).</item>
/// </list>
/// </summary>
public enum PlayerModel
{
    FirstTimer,
    Novice,
    Regular,
}

public static class PlayerModels
{
    public static readonly IReadOnlyList<PlayerModel> All = [PlayerModel.FirstTimer, PlayerModel.Novice, PlayerModel.Regular];

    /// <summary>The name the simulator's tables and JSON use: first-timer, novice, regular.</summary>
    public static string Name(this PlayerModel model) => model switch
    {
        PlayerModel.FirstTimer => "first-timer",
        PlayerModel.Novice => "novice",
        _ => "regular",
    };

    /// <summary>The player who shops for a model; null for the regular, whom the builder plays itself.</summary>
    public static IShopper? Shopper(this PlayerModel model) => model switch
    {
        PlayerModel.FirstTimer => new FirstTimerShopper(),
        PlayerModel.Novice => new NoviceShopper(),
        _ => null,
    };

    public static PlayerModel? Parse(string name) =>
        All.Cast<PlayerModel?>().FirstOrDefault(m => string.Equals(m!.Value.Name(), name, StringComparison.Ordinal));
}
