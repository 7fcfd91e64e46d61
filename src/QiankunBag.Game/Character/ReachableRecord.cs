namespace QiankunBag.Game;

/// <summary>
/// The limits of a character record that a run of the game can reach, from the progression rules
/// themselves: the start gold, the gold of a won and of a lost battle, one ad gold reward per realm,
/// the life table, one stage per win, and an item of level L being L + 1 purchases of it (a merge of
/// levels t and d gives max(t, d) + 1, and a purchase is level 0 at the catalogue price). The snapshot
/// server refuses uploads outside them, so a made-up record cannot take over a rank.
///
/// Two things the rules leave open are bounded by a margin: how many battles a player loses (an ad
/// revival gives two more lives as often as the player watches one), and the gold that coin buffs
/// add during a battle. A record beyond the margin is not refused in the game, only not shared.
/// </summary>
public static class ReachableRecord
{
    /// <summary>Ad revivals per realm that the gold limit allows for; each gives two more lives.</summary>
    public const int RevivalsPerRealm = 1;

    /// <summary>Gold that coin buffs may add in one battle.</summary>
    public const int CoinGoldPerBattle = 20;

    public static readonly int StartGold = new CharacterInfo().gold;

    public const int RealmCount = (int)CharacterLevel.Xian + 1;
    public const int StagesPerRealm = (int)CharacterLittleLevel.Hq + 1;

    /// <summary>Wins it takes to reach a realm and stage: every win advances one stage.</summary>
    public static int WinsToReach(int realm, int stage) => realm * StagesPerRealm + stage;

    /// <summary>Lives of a full set at a realm: the most a record of that realm can hold.</summary>
    public static int MaxLives(int realm) => new CharacterInfo { level = (CharacterLevel)realm }.GetTotalLife();

    /// <summary>
    /// Below the highest realm the win count is exactly the wins that reached the stage; at the
    /// highest, where a win no longer advances, it is at least that.
    /// </summary>
    public static bool WinCountPossible(int realm, int stage, int winCount)
    {
        var least = WinsToReach(realm, realm >= (int)CharacterLevel.Xian ? 0 : stage);
        return realm >= (int)CharacterLevel.Xian ? winCount >= least : winCount == least;
    }

    /// <summary>The most battles a record with this many wins may have lost, within the margin.</summary>
    public static long MaxLosses(int realm, int winCount)
    {
        long losses = 0;
        var top = Math.Min(realm, RealmCount - 1);
        for (var r = 0; r <= top; r++)
            losses += LossesInOneSet(r);
        // at the highest realm every win refills the lives
        if (top == RealmCount - 1)
            losses += LossesInOneSet(top) * Math.Max(0L, winCount - WinsToReach(top, 0));
        return losses;
    }

    /// <summary>A full set of lives lost down to the last, and the revivals of the margin lost too.</summary>
    private static long LossesInOneSet(int realm) => MaxLives(realm) + 2L * RevivalsPerRealm;

    /// <summary>
    /// The most gold a player of this realm with this many wins can have earned: every gold source
    /// of the rules at its most, losses and coin buffs within the margin.
    /// </summary>
    public static long MaxEarnedGold(int realm, int winCount)
    {
        long wins = Math.Max(0, winCount);
        var losses = MaxLosses(realm, winCount);
        // the gold ad is offered once per realm and hidden at the highest
        long ads = Math.Min(realm + 1, RealmCount - 1);
        return StartGold
               + wins * ZzCharacter.DefaultBattleWinMoney
               + losses * ZzCharacter.DefaultBattleFailMoney
               + ads * ZzCharacterSelf.AdMoneyReward
               + (wins + losses) * CoinGoldPerBattle;
    }

    /// <summary>
    /// Gold ad rewards still open in the realm: 1 at the start and after every realm advance, 0 once the realm's
    /// one reward is taken (the ad control hides itself at 0, so it never goes lower).
    /// </summary>
    public const int MostMoneyUpTime = 1;

    /// <summary>The least gold that buys an item of this level: one purchase per level and one more.</summary>
    public static long LeastCost(int price, int level) => (long)Math.Max(0, price) * (Math.Max(0, level) + 1);

    /// <summary>
    /// Why a record of this realm and stage, holding this gold, lives and win count and a bag whose
    /// items cost at least <paramref name="leastBuildCost"/>, is out of reach; null when it is not.
    /// </summary>
    public static string? Problem(int realm, int stage, int gold, int leftLife, int winCount, long leastBuildCost, int moneyUpTime = MostMoneyUpTime)
    {
        if (moneyUpTime is < 0 or > MostMoneyUpTime)
            return $"moneyUpTime {moneyUpTime} is outside 0..{MostMoneyUpTime}";
        if (leftLife < 1 || leftLife > MaxLives(realm))
            return $"leftLife {leftLife} is outside 1..{MaxLives(realm)}";
        if (!WinCountPossible(realm, stage, winCount))
        {
            var least = WinsToReach(realm, realm >= (int)CharacterLevel.Xian ? 0 : stage);
            return realm >= (int)CharacterLevel.Xian
                ? $"winCount {winCount} is below the {least} wins that reach this realm"
                : $"winCount {winCount} is not the {least} wins that reach this stage";
        }
        if (gold < 0)
            return $"gold {gold} is below 0";
        var earned = MaxEarnedGold(realm, winCount);
        if (gold > earned)
            return $"gold {gold} is more than the {earned} a player can have earned by this rank";
        if (gold + leastBuildCost > earned)
            return $"the bag costs at least {leastBuildCost} gold, and with {gold} gold left that is more than the {earned} a player can have earned by this rank";
        return null;
    }
}
