namespace QiankunBag.Game;

/// <summary>
/// The shop without a scene. What every stall offers is one base-1000 digit of a single number, the shop seed
/// (the least significant digit for the first stall), so the offers survive a restart without a stored item
/// list. A paid refresh redraws every digit; a purchase redraws the bought stall's digit. The refresh cost
/// climbs 0, 1, 2, 3 and starts again after every battle. The scene's shop manager keeps its seed and cost here
/// and acts through these rules; a build made outside a game drives the same rules.
/// </summary>
public sealed class ShopRules
{
    public const ulong DigitBase = 1000;
    public const int MaxRefreshCost = 3;
    /// <summary>A seventh base-1000 digit no longer fits in 64 bits.</summary>
    public const int MaxStalls = 6;

    public ShopRules(ZzAllItems? catalogue = null, int stalls = 0)
    {
        Catalogue = catalogue;
        Stalls = stalls;
    }

    /// <summary>Its item list, in its stored order, is what seed digits index.</summary>
    public ZzAllItems? Catalogue { get; set; }

    public int Stalls { get; set; }

    public ulong Seed { get; set; } = SaveKeys.DefaultShopSeed;

    /// <summary>The gold the next paid refresh costs; 0 to <see cref="MaxRefreshCost"/>.</summary>
    public int RefreshCost { get; set; } = SaveKeys.DefaultRefreshGold;

    private int ItemCount => Catalogue?.items.Count ?? 0;

    /// <summary>Digit i of a seed: (seed / 1000^i) mod 1000, by repeated division so no power can overflow.</summary>
    public static int SeedDigit(ulong seed, int i)
    {
        for (int k = 0; k < i && seed > 0; k++) seed /= DigitBase;
        return (int)(seed % DigitBase);
    }

    /// <summary>
    /// The seed with digit idx replaced and every digit from the stall count up dropped. The digits kept
    /// are below <see cref="MaxStalls"/>, so the sum stays inside 64 bits.
    /// </summary>
    public static ulong ReplaceSeedDigit(ulong seed, int stallCount, int idx, int digit)
    {
        ulong result = 0, power = 1;
        for (int i = 0; i < stallCount; i++)
        {
            ulong d = i == idx ? (ulong)digit : (ulong)SeedDigit(seed, i);
            result += d * power;
            power *= DigitBase;
        }
        return result;
    }

    /// <summary>The catalogue index each of the first count stalls offers; none while the catalogue is empty.</summary>
    public List<int> OfferIndices(int count)
    {
        var list = new List<int>();
        int n = ItemCount;
        if (n <= 0) return list;
        for (int i = 0; i < count; i++) list.Add(SeedDigit(Seed, i) % n);
        return list;
    }

    /// <summary>The catalogue index stall i offers; -1 for no such stall or an empty catalogue.</summary>
    public int OfferIndex(int stall)
    {
        int n = ItemCount;
        if (stall < 0 || stall >= Stalls || n <= 0) return -1;
        return SeedDigit(Seed, stall) % n;
    }

    /// <summary>What stall i offers, or null for no such stall or an empty catalogue.</summary>
    public ZzItemData? Offer(int stall) => OfferIndex(stall) is var i and >= 0 ? Catalogue!.items[i] : null;

    /// <summary>Redraws stall idx's digit; nothing for a stall outside the list or an empty catalogue.</summary>
    public bool Redraw(int idx, IShopHost host)
    {
        if (idx < 0 || idx >= Stalls) return false;
        int n = ItemCount;
        if (n <= 0) return false;
        // a catalogue beyond 1000 entries would carry a drawn number into the next stall's digit
        int r = host.Draw(Math.Min(n, (int)DigitBase));
        Seed = ReplaceSeedDigit(Seed, Stalls, idx, r);
        host.SeedChanged();
        return true;
    }

    /// <summary>Every stall's digit, from the first stall on.</summary>
    public void RedrawAll(IShopHost host)
    {
        for (int i = 0; i < Stalls; i++) Redraw(i, host);
    }

    /// <summary>Pays the current cost (0 is always payable) and redraws every stall; the cost itself stays.</summary>
    public bool PaidRefresh(IShopHost host)
    {
        int cost = RefreshCost;
        if (!host.CouldPay(cost)) return false;
        host.Pay(cost);
        RedrawAll(host);
        return true;
    }

    /// <summary>One step up, to at most <see cref="MaxRefreshCost"/>, when the player can pay the current cost; otherwise nothing.</summary>
    public void RaiseRefreshCost(IShopHost host)
    {
        if (!host.CouldPay(RefreshCost)) return;
        RefreshCost = Math.Min(RefreshCost + 1, MaxRefreshCost);
        host.RefreshCostChanged();
    }

    /// <summary>After every battle and at a run reset.</summary>
    public void ResetRefreshCost(IShopHost host)
    {
        RefreshCost = 0;
        host.RefreshCostChanged();
    }

    /// <summary>
    /// A press of the refresh control: the paid refresh, then the cost raised, judged on the gold left after
    /// paying; so a player who cannot pay the next refresh keeps the cost where it was. <paramref name="refreshed"/>
    /// hears whether the refresh was paid before the cost moves.
    /// </summary>
    public bool PressRefresh(IShopHost host, Action<bool>? refreshed = null)
    {
        bool paid = PaidRefresh(host);
        refreshed?.Invoke(paid);
        RaiseRefreshCost(host);
        return paid;
    }
}
