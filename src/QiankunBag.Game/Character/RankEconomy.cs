namespace QiankunBag.Game;

/// <summary>
/// The gold of a run, as progression pays it: 30 to start, 30 for each won battle, 15 for each lost one, and 60
/// for the one ad reward each realm offers (the record's <c>moneyUpTime</c> is 1 at the start and after every
/// realm advance). Every win advances one stage, so a rank is reached after exactly 3 x realm + stage wins.
/// </summary>
public static class RankEconomy
{
    public const int StartGold = 30;
    public const int WinGold = 30;
    public const int LossGold = 15;
    public const int AdGold = 60;
    public const int StagesPerRealm = 3;

    /// <summary>Won battles it takes to reach a rank.</summary>
    public static int WinsToReach(int realm, int stage) => realm * StagesPerRealm + stage;

    /// <summary>
    /// All the gold a player has been paid by the time it stands at a rank, after <paramref name="losses"/> lost
    /// battles on the way and <paramref name="adRewards"/> ad rewards taken (at most one per realm reached).
    /// </summary>
    public static int GoldEarned(int realm, int stage, int losses = 0, int adRewards = 0)
    {
        int ads = Math.Clamp(adRewards, 0, realm + 1);
        return StartGold + WinGold * WinsToReach(realm, stage) + LossGold * Math.Max(0, losses) + AdGold * ads;
    }

    /// <summary>Lives of a full set at a realm (refilled whenever a realm begins).</summary>
    public static int LivesAt(int realm) => new CharacterInfo { level = (CharacterLevel)Math.Clamp(realm, 0, 7) }.GetTotalLife();
}
