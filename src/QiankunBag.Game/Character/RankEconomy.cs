namespace QiankunBag.Game;

/// <summary>
/// The gold of one particular run, where <see cref="ReachableRecord"/> gives the most any run can have: the
/// start gold, the gold of each won and lost battle, and the realm's one ad reward when it is taken. The amounts
/// are progression's own.
/// </summary>
public static class RankEconomy
{
    public static int StartGold => ReachableRecord.StartGold;
    public const int WinGold = ZzCharacter.DefaultBattleWinMoney;
    public const int LossGold = ZzCharacter.DefaultBattleFailMoney;
    public const int AdGold = ZzCharacterSelf.AdMoneyReward;

    /// <summary>
    /// All the gold a player has been paid by the time it stands at a rank, after <paramref name="losses"/> lost
    /// battles on the way and <paramref name="adRewards"/> ad rewards taken (at most one per realm reached).
    /// </summary>
    public static int GoldEarned(int realm, int stage, int losses = 0, int adRewards = 0)
    {
        int ads = Math.Clamp(adRewards, 0, realm + 1);
        return StartGold + WinGold * ReachableRecord.WinsToReach(realm, stage) + LossGold * Math.Max(0, losses) + AdGold * ads;
    }
}
