using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Builds the bag a player would have bought on the way to a rank, by the shop's own rules: six stalls whose
/// offers are the digits of a shop seed (one digit redrawn after each purchase, all of them on a paid refresh
/// whose cost climbs 0, 1, 2, 3 and falls back to 0 after every battle), the gold progression pays (start, win
/// and loss gold, and the realm's ad reward when asked for), merges only of an item just bought onto the same
/// item in the bag, and placement where the item fits. The bag grows to each realm's size as a run does.
/// The player's choices are simple and deterministic per seed: a weapon first, then whatever offer adds the
/// most estimated strength for its price (each build has its own taste, so builds differ); it refreshes when
/// nothing on offer is worth buying and it can still pay for the refresh and an item. Before each battle it
/// rearranges the bag, the hungriest items (largest energy need) nearest to where the breath enters.
/// One builder serves the server's generated opponents and the simulator's builds.
/// </summary>
public sealed class OpponentBuilder
{
    /// <summary>The stalls of the shop (two rows of three).</summary>
    public const int Stalls = 6;
    /// <summary>A player rarely refreshes more often than this before a battle.</summary>
    public const int MaxRefreshesPerShop = 4;
    public const int MaxRefreshCost = 3;
    public const int MaxItemLevel = 2;
    /// <summary>The seed of a fresh install, before the first run redraws it.</summary>
    public const ulong FreshShopSeed = 123456789UL;

    /// <summary>How much a dearer item is preferred over a cheap one (0: price does not matter).</summary>
    private const double PriceWeight = 0.8;

    private readonly List<ZzItemData> _items;
    private readonly double _meanPrice;
    private readonly IReadOnlyList<Int2> _levelSizes;

    public OpponentBuilder(ZzAllItems catalogue, IReadOnlyList<Int2>? levelSizes = null)
    {
        // the catalogue order is what seed digits index; an entry without a footprint may be offered but is never bought
        _items = catalogue.items.ToList();
        _levelSizes = levelSizes ?? ZzCharacter.StandardLevelSizes;
        _meanPrice = _items.Count == 0 ? 1 : Math.Max(1, _items.Average(i => i.price));
    }

    public IReadOnlyList<ZzItemData> Items => _items;

    /// <summary>Whether the catalogue's item of this id deals damage.</summary>
    public bool IsWeapon(string id) => _items.Any(i => i.id == id && i.CouldDamage());

    /// <summary>How a simulated player earned its gold; a plain run wins every battle and takes no ad reward.</summary>
    public readonly record struct Path(int Losses = 0, int AdRewards = 0);

    /// <summary>A finished build: the snapshot and what was bought on the way.</summary>
    /// <remarks>
    /// <see cref="NextChoice"/>: for each item bought, what the player would have taken instead when it first bought
    /// it (the best other offer on the stalls at that moment), where there was one.
    /// </remarks>
    public sealed record Result(ZzEnemySave Snapshot, IReadOnlyDictionary<string, int> Bought, int Refreshes, int GoldEarned)
    {
        public IReadOnlyDictionary<string, string> NextChoice { get; init; } = new Dictionary<string, string>();
    }

    /// <summary>The build of a player standing at (realm, stage), before the battle at that rank.</summary>
    /// <remarks>
    /// <paramref name="model"/> is how the player shops (<see cref="PlayerModel"/>); <paramref name="refuse"/> names an
    /// item the player never buys, so that wherever it would have bought it, it takes its next choice instead.
    /// </remarks>
    public Result Build(int realm, int stage, ulong seed, Path path = default, CharacterTpye? career = null,
        PlayerModel model = PlayerModel.Regular, string? refuse = null)
    {
        realm = Math.Clamp(realm, 0, _levelSizes.Count - 1);
        stage = Math.Clamp(stage, 0, ReachableRecord.StagesPerRealm - 1);
        // the seed alone decides the run, not the rank: a higher rank's build is the same player's bag a few
        // shops later, so it holds everything the lower rank's build held
        var rng = new SplitMix64(seed * 0x9E3779B97F4A7C15UL + 1);
        var taste = _items.Select(_ => 0.6 + 0.8 * rng.NextDouble()).ToArray();
        // and a couple of favourites it buys whenever it can make them fit, whatever the crowd thinks of them
        for (int f = 0; f < (int)X("favs", 3) && taste.Length > 0; f++) taste[rng.Next(taste.Length)] *= X("fav", 4);
        var chosenCareer = career ?? (CharacterTpye)rng.Next(8);
        // a player knows how much of the breath its career keeps per cell, and packs its bag accordingly
        var state = new State(_levelSizes[0], CareerEnergyKeep(chosenCareer)) { QuickBreath = CareerBreathInterval(chosenCareer) < QuickBreathInterval };

        // the order of wins and losses on the way: losses fall at random points before the last shop
        int wins = ReachableRecord.WinsToReach(realm, stage);
        int losses = Math.Max(0, path.Losses);
        var results = new List<bool>();
        for (int i = 0; i < wins; i++) results.Add(true);
        for (int i = 0; i < losses; i++) results.Insert(rng.Next(results.Count + 1), false);

        int gold = RankEconomy.StartGold, earned = gold, adsLeft = Math.Clamp(path.AdRewards, 0, realm + 1), currentRealm = 0;
        bool adOffered = true, adTakenHere = false;
        int lossesHere = 0;
        ulong shopSeed = FreshShopSeed;
        // a run starts by redrawing every stall
        for (int i = 0; i < Stalls; i++) shopSeed = Redraw(shopSeed, i, rng);
        var bought = new Dictionary<string, int>(StringComparer.Ordinal);
        var nextChoice = new Dictionary<string, string>(StringComparer.Ordinal);
        int refreshes = 0;

        for (int battle = 0; battle <= results.Count; battle++)
        {
            if (adOffered && adsLeft > 0)
            {
                // the realm's ad reward, taken at its first shop
                gold += RankEconomy.AdGold;
                earned += RankEconomy.AdGold;
                adsLeft--;
                adTakenHere = true;
            }
            adOffered = false;
            if (model == PlayerModel.Regular)
            {
                refreshes += Shop(state, ref gold, ref shopSeed, rng, taste, bought, refuse, nextChoice);
                // before the battle the player rearranges the bag: the hungriest items where the breath enters
                state.Repack(Hunger);
            }
            else PlainShop(model, state, ref gold, ref shopSeed, rng, bought, refuse);
            if (battle == results.Count) break;
            bool won = results[battle];
            gold += won ? RankEconomy.WinGold : RankEconomy.LossGold;
            earned += won ? RankEconomy.WinGold : RankEconomy.LossGold;
            if (!won)
            {
                lossesHere++;
                continue;
            }
            int winsSoFar = results.Take(battle + 1).Count(r => r);
            int newRealm = Math.Min(winsSoFar / ReachableRecord.StagesPerRealm, _levelSizes.Count - 1);
            if (newRealm != currentRealm)
            {
                currentRealm = newRealm;
                state.Grow(_levelSizes[newRealm]);
                // a new realm refills the lives and offers the ad reward again
                adOffered = true;
                adTakenHere = false;
                lossesHere = 0;
            }
        }

        var info = new CharacterInfo
        {
            gold = gold,
            level = (CharacterLevel)realm,
            littleLevel = (CharacterLittleLevel)stage,
            career = chosenCareer,
            leftLife = Math.Max(1, ReachableRecord.MaxLives(realm) - lossesHere),
            inBattle = false,
            winCount = wins,
            moneyUpTime = adTakenHere ? 0 : 1,
        };
        var entries = state.Placed.Select(p => new ItemInfoInGrid(p.Data.id, p.Loc, p.Level)).ToList();
        entries.Sort(new ItemInfoComparer());
        var snapshot = new ZzEnemySave { characterInfo = info, inventoryItems = entries, GridSize = state.Size };
        return new Result(snapshot, bought, refreshes, earned) { NextChoice = nextChoice };
    }

    // ---- one shop phase, before one battle ----

    private int Shop(State state, ref int gold, ref ulong shopSeed, SplitMix64 rng, double[] taste, Dictionary<string, int> bought,
        string? refuse, Dictionary<string, string> nextChoice)
    {
        int refreshCost = 0, refreshes = 0;
        for (int guard = 0; guard < 200; guard++)
        {
            var best = BestOffer(state, gold, shopSeed, taste, refuse, out var runnerUp);
            if (best is { } b)
            {
                if (runnerUp != null) nextChoice.TryAdd(b.Data.id, runnerUp.id);
                gold -= b.Data.price;
                if (b.MergeInto >= 0) state.Placed[b.MergeInto] = state.Placed[b.MergeInto] with { Level = state.Placed[b.MergeInto].Level + 1 };
                else if (b.MergeInto == -2) state.RearrangeAround(b.Data, Hunger);
                else state.Place(b.Data, b.At);
                bought[b.Data.id] = bought.GetValueOrDefault(b.Data.id) + 1;
                shopSeed = Redraw(shopSeed, b.Stall, rng);
                continue;
            }
            // nothing fits that is worth it: make room for an offer clearly better than what it pushes out
            if (Replacement(state, gold, shopSeed, taste, refuse) is { } r)
            {
                gold -= r.Data.price;
                state.Trash(r.Out);
                state.Place(r.Data, r.At);
                bought[r.Data.id] = bought.GetValueOrDefault(r.Data.id) + 1;
                shopSeed = Redraw(shopSeed, r.Stall, rng);
                continue;
            }
            // nothing worth buying: refresh while the refresh and a cheap item are both affordable; a player with
            // gold to spend and a full bag keeps looking for merges and better items
            int cheapest = _items.Count == 0 ? int.MaxValue : _items.Min(i => i.price);
            int maxRefreshes = MaxRefreshesPerShop + (int)(Math.Max(0, gold - X("richgold", 20)) / X("goldperrefresh", 6));
            if (refreshes >= maxRefreshes || gold < refreshCost + cheapest) break;
            gold -= refreshCost;
            refreshCost = Math.Min(refreshCost + 1, MaxRefreshCost);
            refreshes++;
            for (int i = 0; i < Stalls; i++) shopSeed = Redraw(shopSeed, i, rng);
        }
        return refreshes;
    }

    /// <summary>
    /// The first-timer's and the novice's shopping (<see cref="PlayerModel"/>): no refresh, no rearranging, the
    /// first free spot; the novice merges what it is offered again and wants a weapon first, then the dearest offer.
    /// </summary>
    private void PlainShop(PlayerModel model, State state, ref int gold, ref ulong shopSeed, SplitMix64 rng,
        Dictionary<string, int> bought, string? refuse)
    {
        for (int guard = 0; guard < 200 && _items.Count > 0; guard++)
        {
            int pick = -1, mergeInto = -1;
            Int2 at = default;
            for (int stall = 0; stall < Stalls; stall++)
            {
                var data = _items[ZzShopManager.SeedDigit(shopSeed, stall) % _items.Count];
                if (data.gridOccupy == null || data.price > gold || data.id == refuse) continue;
                int merge = model == PlayerModel.Novice ? state.Placed.FindIndex(p => p.Data == data && p.Level < MaxItemLevel) : -1;
                var spot = merge >= 0 ? null : state.FirstFreeSpot(data);
                if (merge < 0 && spot == null) continue;
                if (model == PlayerModel.FirstTimer)
                {
                    (pick, at) = (stall, spot!.Value);
                    break;
                }
                // the novice: a merge beats everything, then a weapon while it has none, then the dearest
                var current = pick < 0 ? null : _items[ZzShopManager.SeedDigit(shopSeed, pick) % _items.Count];
                bool hasWeapon = state.Placed.Any(p => p.Data.CouldDamage());
                int Rank(ZzItemData d, bool merges) => merges ? 2 : !hasWeapon && d.CouldDamage() ? 1 : 0;
                int mine = Rank(data, merge >= 0), theirs = current == null ? -1 : Rank(current, mergeInto >= 0);
                if (mine > theirs || mine == theirs && data.price > current!.price)
                    (pick, mergeInto, at) = (stall, merge, spot ?? default);
            }
            if (pick < 0) return;
            var bought1 = _items[ZzShopManager.SeedDigit(shopSeed, pick) % _items.Count];
            gold -= bought1.price;
            if (mergeInto >= 0) state.Placed[mergeInto] = state.Placed[mergeInto] with { Level = state.Placed[mergeInto].Level + 1 };
            else state.Place(bought1, at);
            bought[bought1.id] = bought.GetValueOrDefault(bought1.id) + 1;
            shopSeed = Redraw(shopSeed, pick, rng);
        }
    }

    private readonly record struct Offer(int Stall, ZzItemData Data, int MergeInto, Int2 At, double Score);

    private Offer? BestOffer(State state, int gold, ulong shopSeed, double[] taste, string? refuse, out ZzItemData? runnerUp)
    {
        runnerUp = null;
        if (_items.Count == 0) return null;
        bool hasWeapon = state.Placed.Any(p => p.Data.CouldDamage());
        int weapons = state.Placed.Count(p => p.Data.CouldDamage());
        Offer? best = null;
        double runnerScore = double.MinValue;
        for (int stall = 0; stall < Stalls; stall++)
        {
            int index = ZzShopManager.SeedDigit(shopSeed, stall) % _items.Count;
            var data = _items[index];
            if (data.gridOccupy == null || data.price > gold || data.id == refuse) continue;
            if (!hasWeapon && !data.CouldDamage()) continue;
            double t = Appeal(state, data, taste[index], weapons);

            // a merge: the bought item dropped onto the same item in the bag (level 0 onto level 0 or 1); the
            // best-fed copy is the one worth raising
            Offer? candidate = null;
            int merge = -1;
            double mergeFlow = 0;
            for (int k = 0; k < state.Placed.Count; k++)
            {
                var p = state.Placed[k];
                if (p.Data != data || p.Level >= MaxItemLevel) continue;
                double f = state.Flow(p.Loc, p.Data, exclude: k);
                if (merge < 0 || f > mergeFlow)
                {
                    merge = k;
                    mergeFlow = f;
                }
            }
            if (merge >= 0) candidate = new Offer(stall, data, merge, default, t * 0.9 * mergeFlow);
            var spot = state.BestSpot(data);
            if (spot is { } at)
            {
                double score = t * state.RoomFactor(data) * state.Flow(at, data);
                if (candidate == null || score > candidate.Value.Score) candidate = new Offer(stall, data, -1, at, score);
            }
            else if (merge < 0 && state.FitsRearranged(data, Hunger))
            {
                // no room as the bag lies, but the bag rearranged around it would hold it: a big piece is worth that
                double score = t * state.RoomFactor(data) * X("rearranged", 1);
                if (candidate == null || score > candidate.Value.Score) candidate = new Offer(stall, data, -2, default, score);
            }
            if (candidate is not { } c) continue;
            if (best == null || c.Score > best.Value.Score)
            {
                if (best is { } was && was.Data != c.Data) (runnerUp, runnerScore) = (was.Data, was.Score);
                best = c;
            }
            else if (c.Data != best.Value.Data && (runnerUp == null || c.Score > runnerScore)) (runnerUp, runnerScore) = (c.Data, c.Score);
        }
        return best is { Score: > 0.2 } ? best : null;
    }

    /// <summary>What an item is worth to this player before where it would lie: its price, the build's taste, the career.</summary>
    private double Appeal(State state, ZzItemData data, double taste, int weapons)
    {
        // a bag needs its attackers: weapons are wanted while they are fewer than two or less than 40% of the items
        bool wantWeapons = weapons < 2 || weapons < 0.4 * state.Placed.Count;
        // a dearer item is a stronger one: with room and the breath both limited, strength per item is what counts
        double t = taste * (data.CouldDamage() && wantWeapons ? 1.6 : 1.0) * Math.Pow(data.price / _meanPrice, PriceWeight);
        // an item that strengthens the breath feeds every other item: the fuller the bag, the more it is worth,
        // and far more so to a career whose breath keeps little per cell (0.79 instead of 0.85 makes it 2.4x)
        if (FeedsTheBreath(data)) t *= 1 + state.ItemCells / 12.0 * Math.Pow(0.85 / state.EnergyKeep, 12);
        // in the small bags of the first realms few cells share a breath, and its thinness hardly shows
        t *= Math.Pow(CareerTaste(data, state.EnergyKeep), Math.Clamp((state.Size.x * state.Size.y - X("bag0", 9)) / 11.0, X("bagmin", 0), 1));
        int cells = Math.Max(1, State.Cells(data, Int2.Zero).Count());
        t *= Math.Pow(cells, X("cellexp", 0.5) * (data.CouldDamage() ? X("cellw", 1) : 1));
        if (state.EnergyKeep < ThinBreathKeep) t *= Math.Pow(1.0 / cells, X("shapeexp", -2));
        // a career that already breathes quickly (七鹤) rarely pays for a quicker breath still
        if (state.QuickBreath && data.buff.Any(b => b?.buff?._type == ZzBuffType.BreathTimeGap)) t *= 0.3;
        return t;
    }

    /// <summary>How much more an offer must be worth than what it pushes out before a full bag makes room for it.</summary>
    private static readonly double ReplaceMargin = X("margin", 1.15);

    /// <summary>
    /// A full bag and gold to spend: the best offer worth clearly more than the least item whose cells it could take
    /// (an item's worth counts every purchase merged into it) goes in, and that item goes to the trash. Weapons make
    /// room only for weapons, so the bag keeps its attackers.
    /// </summary>
    private (int Stall, ZzItemData Data, int Out, Int2 At)? Replacement(State state, int gold, ulong shopSeed, double[] taste, string? refuse)
    {
        int weapons = state.Placed.Count(p => p.Data.CouldDamage());
        (int Stall, ZzItemData Data, int Out, Int2 At)? best = null;
        double bestGain = ReplaceMargin;
        for (int stall = 0; stall < Stalls; stall++)
        {
            int index = ZzShopManager.SeedDigit(shopSeed, stall) % _items.Count;
            var data = _items[index];
            if (data.gridOccupy == null || data.price > gold || data.id == refuse) continue;
            double appeal = Appeal(state, data, taste[index], weapons);
            for (int k = 0; k < state.Placed.Count; k++)
            {
                var p = state.Placed[k];
                if (p.Data == data || p.Data.CouldDamage() && !data.CouldDamage()) continue;
                int pi = _items.IndexOf(p.Data);
                double worth = Appeal(state, p.Data, pi < 0 ? 1 : taste[pi], weapons) * (p.Level + 1);
                double gain = appeal / Math.Max(1e-9, worth);
                if (gain <= bestGain) continue;
                var at = state.SpotWithout(k, data);
                if (at == null) continue;
                best = (stall, data, k, at.Value);
                bestGain = gain;
            }
        }
        return best;
    }

    /// <summary>A breath keeping less than this per cell is a thin one (望风's).</summary>
    private const double ThinBreathKeep = 0.8;
    /// <summary>An item needing no more than this works on the first cells' share of a single breath.</summary>
    private const double SmallNeed = 6;

    /// <summary>
    /// A career whose breath keeps little per cell plays to its quick, thin floods: items that work on a small
    /// charge (they fill even on the thin shares far from the entry, where the rearranged bag puts them, while
    /// the few hungry ones take the front) and, above all, the items that make the breath keep more.
    /// </summary>
    internal static double X(string name, double fallback) =>
        Environment.GetEnvironmentVariable("QB_" + name) is { } v ? double.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : fallback;

    private static double CareerTaste(ZzItemData data, double energyKeep)
    {
        if (energyKeep >= ThinBreathKeep) return 1;
        double taste = Math.Min(2.5, Math.Pow(SmallNeed / Math.Max(1, data.energyNeed), X("needexp", 0.75)));
        if (data.buff.Any(b => b?.buff?._type == ZzBuffType.EnergyDecay)) taste *= X("decaymul", 2);
        return taste;
    }

    /// <summary>
    /// How much charge an item needs before it works. The first cells a flood reaches get the whole breath and
    /// every further one less, so a hungry item there fills and works, while an item that needs little fills even
    /// on the small shares further in; the other way round the front items overflow (an item works at most once
    /// per step, the surplus is lost) and the hungry ones at the back starve. The thinner a career's breath per
    /// cell, the more the order matters.
    /// </summary>
    private static double Hunger(Placement p) => p.Data.energyNeed;

    private static bool FeedsTheBreath(ZzItemData data) => data.buff.Any(b => b?.buff != null
        && b.buff._type is ZzBuffType.EnergyDecay or ZzBuffType.BreathNum or ZzBuffType.BreathTimeGap or ZzBuffType.SpreadTimeGap);

    private ulong Redraw(ulong seed, int stall, SplitMix64 rng) =>
        ZzShopManager.ReplaceSeedDigit(seed, Stalls, stall, rng.Next(Math.Min(_items.Count, 1000)));

    // ---- the bag being built ----

    private sealed record Placement(ZzItemData Data, Int2 Loc, int Level);

    /// <summary>A first-realm breath interval shorter than this is a quick one (七鹤's 6.4 s against the usual 8.5 s).</summary>
    private const double QuickBreathInterval = 7.5;

    /// <summary>The seconds between a career's breaths at the first realm, as its character computes them.</summary>
    public static double CareerBreathInterval(CharacterTpye career)
    {
        var c = new ZzCharacterEnemy { _info = new CharacterInfo { career = career } };
        c.SetDefaultBattleProperty();
        return c.RecieveSpeedUse;
    }

    /// <summary>What a career's breath keeps per charged cell, as its character computes it.</summary>
    public static double CareerEnergyKeep(CharacterTpye career)
    {
        var c = new ZzCharacterEnemy { _info = new CharacterInfo { career = career } };
        c.SetDefaultBattleProperty();
        return c.EnergyDecayUse;
    }

    private sealed class State(Int2 size, double energyKeep)
    {
        /// <summary>What a breath keeps per charged cell, a little more for the energy items a bag usually holds.</summary>
        private readonly double _flowKeep = Math.Min(0.95, energyKeep + 0.03);

        public Int2 Size = size;
        public bool QuickBreath;
        public readonly List<Placement> Placed = new();
        private bool[,] _taken = new bool[size.x, size.y];

        public int ItemCells => Size.x * Size.y - FreeCells;
        public double EnergyKeep => energyKeep;

        public int FreeCells
        {
            get
            {
                int n = 0;
                foreach (bool t in _taken) if (!t) n++;
                return n;
            }
        }

        /// <summary>A bag that grows keeps every item where it lies.</summary>
        public void Grow(Int2 newSize)
        {
            var taken = new bool[newSize.x, newSize.y];
            for (int x = 0; x < Math.Min(Size.x, newSize.x); x++)
                for (int y = 0; y < Math.Min(Size.y, newSize.y); y++)
                    taken[x, y] = _taken[x, y];
            _taken = taken;
            Size = newSize;
        }

        /// <summary>
        /// Between shops a player may rearrange the bag: the items go in again one by one, highest priority first,
        /// each where it fits nearest to where the breath enters. When the new order does not fit, the bag stays.
        /// </summary>
        public void Repack(Func<Placement, double> priority)
        {
            var old = Placed.ToList();
            var oldTaken = _taken;
            var order = old.Select((p, k) => (p, k)).OrderByDescending(x => priority(x.p)).ThenBy(x => x.k).Select(x => x.p).ToList();
            _taken = new bool[Size.x, Size.y];
            Placed.Clear();
            foreach (var p in order)
            {
                var spot = BestSpot(p.Data);
                if (spot == null)
                {
                    Placed.Clear();
                    Placed.AddRange(old);
                    _taken = oldTaken;
                    return;
                }
                foreach (var cell in Cells(p.Data, spot.Value)) _taken[cell.x, cell.y] = true;
                Placed.Add(p with { Loc = spot.Value });
            }
        }

        /// <summary>Whether the bag, rearranged with this item placed first, holds every item and this one.</summary>
        public bool FitsRearranged(ZzItemData data, Func<Placement, double> priority)
        {
            if (Cells(data, Int2.Zero).Count() > FreeCells) return false;
            var old = Placed.ToList();
            var oldTaken = _taken;
            bool fits = RearrangeAround(data, priority);
            Placed.Clear();
            Placed.AddRange(old);
            _taken = oldTaken;
            return fits;
        }

        /// <summary>
        /// Rearranges the bag with the new item placed first (where the breath enters) and the others after it,
        /// highest priority first; when they do not all fit, the bag stays as it was. True when it was done.
        /// </summary>
        public bool RearrangeAround(ZzItemData data, Func<Placement, double> priority)
        {
            var old = Placed.ToList();
            var oldTaken = _taken;
            _taken = new bool[Size.x, Size.y];
            Placed.Clear();
            var first = BestSpot(data);
            if (first != null)
            {
                Place(data, first.Value);
                foreach (var p in old.Select((p, k) => (p, k)).OrderByDescending(x => priority(x.p)).ThenBy(x => x.k).Select(x => x.p))
                {
                    var spot = BestSpot(p.Data);
                    if (spot == null)
                    {
                        first = null;
                        break;
                    }
                    foreach (var cell in Cells(p.Data, spot.Value)) _taken[cell.x, cell.y] = true;
                    Placed.Add(p with { Loc = spot.Value });
                }
            }
            if (first != null) return true;
            Placed.Clear();
            Placed.AddRange(old);
            _taken = oldTaken;
            return false;
        }

        /// <summary>The item at index k goes to the trash.</summary>
        public void Trash(int k)
        {
            foreach (var cell in Cells(Placed[k].Data, Placed[k].Loc)) _taken[cell.x, cell.y] = false;
            Placed.RemoveAt(k);
        }

        /// <summary>Where the item would fit best with the item at index k gone.</summary>
        public Int2? SpotWithout(int k, ZzItemData data)
        {
            var cells = Cells(Placed[k].Data, Placed[k].Loc).ToList();
            foreach (var cell in cells) _taken[cell.x, cell.y] = false;
            var spot = BestSpot(data);
            foreach (var cell in cells) _taken[cell.x, cell.y] = true;
            return spot;
        }

        public void Place(ZzItemData data, Int2 at)
        {
            foreach (var cell in Cells(data, at)) _taken[cell.x, cell.y] = true;
            Placed.Add(new Placement(data, at, 0));
        }

        /// <summary>
        /// How well the breath feeds an item at a place: each item cell the flood reaches earlier keeps a share of
        /// the breath for itself, so an item behind many others charges slowly.
        /// </summary>
        public double Flow(Int2 at, ZzItemData data, int exclude = -1)
        {
            double mid = (Size.y - 1) / 2.0;
            double mine = Cells(data, at).Min(c => c.x + Math.Abs(c.y - mid));
            int ahead = 0;
            for (int k = 0; k < Placed.Count; k++)
            {
                if (k == exclude) continue;
                foreach (var c in Cells(Placed[k].Data, Placed[k].Loc))
                    if (c.x + Math.Abs(c.y - mid) < mine) ahead++;
            }
            return Math.Pow(_flowKeep, ahead);
        }

        /// <summary>Room is the scarce good once the bag fills: a big item then has to be worth its cells.</summary>
        public double RoomFactor(ZzItemData data)
        {
            int free = FreeCells, need = Cells(data, Int2.Zero).Count();
            return free >= 3 * need ? 1.0 : 0.5 + 0.5 * free / (3.0 * need);
        }

        /// <summary>
        /// Where the item fits closest to where the breath enters (the middle of the top row): the flood reaches
        /// near cells first, when its energy is still whole.
        /// </summary>
        public Int2? BestSpot(ZzItemData data)
        {
            Int2? best = null;
            double bestDistance = double.MaxValue;
            double mid = (Size.y - 1) / 2.0;
            for (int x = 0; x < Size.x; x++)
                for (int y = 0; y < Size.y; y++)
                {
                    var at = new Int2(x, y);
                    if (!Fits(data, at)) continue;
                    double d = Cells(data, at).Average(c => c.x + Math.Abs(c.y - mid));
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = at;
                    }
                }
            return best;
        }

        /// <summary>The first place the item fits, top row first and left to right: where an unhurried hand puts it.</summary>
        public Int2? FirstFreeSpot(ZzItemData data)
        {
            for (int x = 0; x < Size.x; x++)
                for (int y = 0; y < Size.y; y++)
                    if (Fits(data, new Int2(x, y))) return new Int2(x, y);
            return null;
        }

        private bool Fits(ZzItemData data, Int2 at)
        {
            foreach (var c in Cells(data, at))
                if (c.x < 0 || c.y < 0 || c.x >= Size.x || c.y >= Size.y || _taken[c.x, c.y]) return false;
            return true;
        }

        /// <summary>The cells the shape covers with its upper-left cell at <paramref name="at"/>.</summary>
        public static IEnumerable<Int2> Cells(ZzItemData data, Int2 at)
        {
            var shape = data.gridOccupy;
            if (shape == null) yield break;
            for (int c = 0; c < shape.GetLength(0); c++)
                for (int r = 0; r < shape.GetLength(1); r++)
                    if (shape[c, r]) yield return new Int2(at.x + r, at.y + c);
        }
    }
}
