using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Builds the bag a player would have bought on the way to a rank, playing the shop's own rules through a
/// <see cref="ShopSession"/>: the stalls the game lays out, offers from a shop seed (one digit redrawn after each
/// purchase, all of them on a paid refresh, charged as the refresh control charges it), the gold progression pays
/// (start, win and loss gold, and the realm's ad reward when asked for), purchases decided as a drop into the bag
/// is (a merge corner on corner, or placement where the item fits). The bag grows to each realm's size as a run's
/// does. Who shops is an <see cref="IShopper"/>; the builder's own is simple and deterministic per seed: a weapon
/// first, then whatever offer adds the most estimated strength for its price (each build has its own taste, so
/// builds differ); it refreshes when nothing on offer is worth buying and it can still pay for the refresh and an
/// item. Before each battle it rearranges the bag, the hungriest items (largest energy need) nearest to where the
/// breath enters. One builder serves the server's generated opponents and the simulator's builds.
/// </summary>
public sealed class OpponentBuilder
{
    /// <summary>The stalls of the shop, as the game lays them out.</summary>
    public static int Stalls => ShopAssembly.StallCount;
    /// <summary>A player rarely refreshes more often than this before a battle.</summary>
    public const int MaxRefreshesPerShop = 4;
    /// <summary>The seed of a fresh install, before the first run redraws it.</summary>
    public const ulong FreshShopSeed = SaveKeys.DefaultShopSeed;

    /// <summary>How much a dearer item is preferred over a cheap one (0: price does not matter).</summary>
    private const double PriceWeight = 0.8;
    /// <summary>Items a build likes far above the rest, and by how much.</summary>
    private const int Favourites = 3;
    private const double FavouriteTaste = 4;
    /// <summary>How much more an offer must be worth than what it pushes out before a full bag makes room for it.</summary>
    private const double ReplaceMargin = 1.15;
    /// <summary>With more gold than this, a player keeps refreshing: one more refresh for every so much gold above it.</summary>
    private const int RichGold = 20;
    private const int GoldPerRefresh = 6;
    /// <summary>An item of this many cells or more is one a player lays the bag out again for.</summary>
    private const int BigPiece = 4;
    /// <summary>A bag of this many cells or more has room to be laid out again around a big piece.</summary>
    private const int RoomyBag = 25;

    private readonly ZzAllItems _catalogue;
    private readonly List<ZzItemData> _items;
    private readonly double _meanPrice;
    private readonly int _cheapest;
    private readonly IReadOnlyList<Int2> _levelSizes;
    private readonly CareerTable _careers;

    /// <summary>A builder on the game's own content: its items and the careers its characters play by.</summary>
    public OpponentBuilder(GameContent content, IReadOnlyList<Int2>? levelSizes = null)
        : this(content.Items, levelSizes, content.Careers)
    {
    }

    /// <param name="careers">The careers the builds' characters play by, which the builder packs for (standard when null).</param>
    public OpponentBuilder(ZzAllItems catalogue, IReadOnlyList<Int2>? levelSizes = null, CareerTable? careers = null)
    {
        // the catalogue order is what seed digits index; an entry without a footprint may be offered but is never bought
        _catalogue = catalogue;
        _items = catalogue.items.ToList();
        _levelSizes = levelSizes ?? ZzCharacter.StandardLevelSizes;
        _careers = careers ?? CareerTable.Standard;
        _meanPrice = _items.Count == 0 ? 1 : Math.Max(1, _items.Average(i => i.price));
        _cheapest = _items.Count == 0 ? int.MaxValue : _items.Min(i => i.price);
    }

    public IReadOnlyList<ZzItemData> Items => _items;

    /// <summary>How a simulated player earned its gold; a plain run wins every battle and takes no ad reward.</summary>
    public readonly record struct Path(int Losses = 0, int AdRewards = 0);

    /// <summary>
    /// A finished build: the snapshot and what was bought on the way. <see cref="NextChoice"/>: for each item the
    /// builder's own player bought, what it would have taken instead when it first bought it (the best other offer on
    /// the stalls at that moment), where there was one.
    /// </summary>
    public sealed record Result(ZzEnemySave Snapshot, IReadOnlyDictionary<string, int> Bought, int Refreshes, int GoldEarned)
    {
        public IReadOnlyDictionary<string, string> NextChoice { get; init; } = new Dictionary<string, string>();
    }

    /// <summary>Whether the catalogue's item of this id deals damage.</summary>
    public bool IsWeapon(string id) => _items.Any(i => i.id == id && i.CouldDamage());

    /// <summary>
    /// The build of a player standing at (realm, stage), before the battle at that rank. <paramref name="shopper"/>
    /// shops for it (the builder's own taste when none is given); it draws its own choices from the session's
    /// generator, so the seed alone still decides the build. The builder's own player never buys
    /// <paramref name="refuse"/>: wherever it would have bought it, it takes its next choice instead.
    /// </summary>
    public Result Build(int realm, int stage, ulong seed, Path path = default, CharacterTpye? career = null, IShopper? shopper = null,
        string? refuse = null)
    {
        realm = Math.Clamp(realm, 0, _levelSizes.Count - 1);
        stage = Math.Clamp(stage, 0, ReachableRecord.StagesPerRealm - 1);
        // the seed alone decides the run, not the rank: a higher rank's build is the same player's bag a few
        // shops later, so it holds everything the lower rank's build held
        var rng = new SplitMix64(seed * 0x9E3779B97F4A7C15UL + 1);
        var taste = _items.Select(_ => 0.6 + 0.8 * rng.NextDouble()).ToArray();
        // and a few favourites it buys whenever it can make them fit, whatever the crowd thinks of them
        for (int f = 0; f < Favourites && taste.Length > 0; f++) taste[rng.Next(taste.Length)] *= FavouriteTaste;
        var chosenCareer = career ?? (CharacterTpye)rng.Next(8);
        // a player knows how much of the breath its career keeps per cell, and packs its bag accordingly
        var own = shopper == null
            ? new TasteShopper(this, taste, CareerEnergyKeep(chosenCareer, _careers), CareerBreathInterval(chosenCareer, _careers) < QuickBreathInterval, refuse)
            : null;
        shopper ??= own!;

        // the order of wins and losses on the way: losses fall at random points before the last shop
        int wins = ReachableRecord.WinsToReach(realm, stage);
        int losses = Math.Max(0, path.Losses);
        var results = new List<bool>();
        for (int i = 0; i < wins; i++) results.Add(true);
        for (int i = 0; i < losses; i++) results.Insert(rng.Next(results.Count + 1), false);

        var shop = new ShopSession(_catalogue, _levelSizes[0], RankEconomy.StartGold, rng) { Career = chosenCareer };
        shop.Rules.Seed = FreshShopSeed;
        int earned = shop.Gold, adsLeft = Math.Clamp(path.AdRewards, 0, realm + 1), currentRealm = 0;
        bool adOffered = true, adTakenHere = false;
        int lossesHere = 0;
        shop.StartRun();

        for (int battle = 0; battle <= results.Count; battle++)
        {
            if (adOffered && adsLeft > 0)
            {
                // the realm's ad reward, taken at its first shop
                shop.Gold += RankEconomy.AdGold;
                earned += RankEconomy.AdGold;
                adsLeft--;
                adTakenHere = true;
            }
            adOffered = false;
            shopper.Shop(shop);
            shopper.BeforeBattle(shop);
            if (battle == results.Count) break;
            bool won = results[battle];
            int paid = won ? RankEconomy.WinGold : RankEconomy.LossGold;
            shop.BattleOver(paid);
            earned += paid;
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
                shop.GrowBag(_levelSizes[newRealm]);
                // a new realm refills the lives and offers the ad reward again
                adOffered = true;
                adTakenHere = false;
                lossesHere = 0;
            }
        }

        var info = new CharacterInfo
        {
            gold = shop.Gold,
            level = (CharacterLevel)realm,
            littleLevel = (CharacterLittleLevel)stage,
            career = chosenCareer,
            leftLife = Math.Max(1, ReachableRecord.MaxLives(realm) - lossesHere),
            inBattle = false,
            winCount = wins,
            moneyUpTime = adTakenHere ? 0 : 1,
        };
        var snapshot = new ZzEnemySave { characterInfo = info, inventoryItems = shop.Entries(), GridSize = shop.Bag.Size };
        return new Result(snapshot, new Dictionary<string, int>(shop.Bought, StringComparer.Ordinal), shop.Refreshes, earned)
        {
            NextChoice = own?.NextChoice ?? new Dictionary<string, string>(),
        };
    }

    /// <summary>A first-realm breath interval shorter than this is a quick one (七鹤's 6.7 s against the usual 8.5 s).</summary>
    private const double QuickBreathInterval = 7.5;

    /// <summary>The seconds between a career's breaths at the first realm, as its character computes them.</summary>
    public static double CareerBreathInterval(CharacterTpye career, CareerTable careers)
    {
        var c = new ZzCharacterEnemy { _info = new CharacterInfo { career = career }, Careers = careers };
        c.SetDefaultBattleProperty();
        return c.RecieveSpeedUse;
    }

    /// <summary>What a career's breath keeps per charged cell, as its character computes it.</summary>
    public static double CareerEnergyKeep(CharacterTpye career, CareerTable careers)
    {
        var c = new ZzCharacterEnemy { _info = new CharacterInfo { career = career }, Careers = careers };
        c.SetDefaultBattleProperty();
        return c.EnergyDecayUse;
    }

    /// <summary>The builder's own player: strength for the price, by a taste of its own, packed for its breath.</summary>
    private sealed class TasteShopper(OpponentBuilder builder, double[] taste, double energyKeep, bool quickBreath, string? refuse) : IShopper
    {
        /// <summary>What a breath keeps per charged cell, a little more for the energy items a bag usually holds.</summary>
        private readonly double _flowKeep = Math.Min(0.95, energyKeep + 0.03);

        /// <summary>For each item bought, the best other offer when it was first bought.</summary>
        public Dictionary<string, string> NextChoice { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// An offer: merged into <see cref="MergeInto"/>, placed at <see cref="At"/>, or, with <see cref="Rearranged"/>,
        /// placed at <see cref="At"/> once the rest of the bag is laid out again around it and <see cref="Trash"/> thrown away.
        /// </summary>
        private readonly record struct Offer(int Stall, BagItem? MergeInto, Int2 At, double Score,
            IReadOnlyList<(BagItem Item, Int2 At)>? Rearranged = null, IReadOnlyList<BagItem>? Trash = null);

        public void Shop(ShopSession shop)
        {
            int refreshes = 0;
            for (int guard = 0; guard < 200; guard++)
            {
                if (BestOffer(shop, out var runnerUp) is { } b)
                {
                    var data = shop.Offer(b.Stall)!;
                    if (runnerUp != null) NextChoice.TryAdd(data.id, runnerUp.id);
                    foreach (var gone in b.Trash ?? []) shop.Trash(gone);
                    if (b.Rearranged is { } layout && !shop.Rearrange(layout.Select(l => l.Item), i => layout.First(l => l.Item == i).At))
                        throw new InvalidOperationException("the bag refused the layout it was planned for");
                    bool done = b.MergeInto is { } target ? shop.BuyInto(b.Stall, target) : shop.Buy(b.Stall, b.At);
                    if (!done) throw new InvalidOperationException($"the shop refused what it offered at stall {b.Stall}");
                    continue;
                }
                // nothing fits that is worth it: make room for an offer clearly better than what it pushes out
                if (Replacement(shop) is { } r)
                {
                    shop.Trash(r.Out);
                    if (!shop.Buy(r.Stall, r.At)) throw new InvalidOperationException($"the shop refused what it offered at stall {r.Stall}");
                    continue;
                }
                // nothing worth buying: refresh while the refresh and a cheap item are both affordable; a player with
                // gold to spend keeps looking for merges and better items
                int most = MaxRefreshesPerShop + Math.Max(0, shop.Gold - RichGold) / GoldPerRefresh;
                if (refreshes >= most || shop.Gold < shop.RefreshCost + builder._cheapest) break;
                shop.Refresh();
                refreshes++;
            }
        }

        /// <summary>Before the battle the player rearranges the bag: the hungriest items where the breath enters.</summary>
        public void BeforeBattle(ShopSession shop)
        {
            var order = shop.Items.Select((p, k) => (p, k)).OrderByDescending(x => Hunger(x.p)).ThenBy(x => x.k).Select(x => x.p).ToList();
            shop.Rearrange(order, p => BestSpot(shop.Bag, p.Data));
        }

        /// <summary>What an item is worth to this player before where it would lie: its price, the build's taste, the career.</summary>
        private double Appeal(ShopSession shop, ZzItemData data, int index, int weapons)
        {
            int itemCells = shop.Bag.Size.x * shop.Bag.Size.y - shop.Bag.FreeCells;
            // a bag needs its attackers: weapons are wanted while they are fewer than two or less than 40% of the items
            bool wantWeapons = weapons < 2 || weapons < 0.4 * shop.Items.Count;
            // a dearer item is a stronger one: with room and the breath both limited, strength per item is what counts
            double t = (index < 0 ? 1 : taste[index]) * (data.CouldDamage() && wantWeapons ? 1.6 : 1.0) * Math.Pow(data.price / builder._meanPrice, PriceWeight);
            // an item that strengthens the breath feeds every other item: the fuller the bag, the more it is worth,
            // and far more so to a career whose breath keeps little per cell (0.79 instead of 0.85 makes it 2.4x)
            if (FeedsTheBreath(data)) t *= 1 + itemCells / 12.0 * Math.Pow(0.85 / energyKeep, 12);
            // in the small bags of the first realms few cells share a breath, and its thinness hardly shows
            t *= Math.Pow(CareerTaste(data, energyKeep), Math.Clamp((shop.Bag.Size.x * shop.Bag.Size.y - 9) / 11.0, 0, 1));
            // every cell of an item takes its own share of a flood: a big piece fills on fewer breaths, and a thin
            // breath is better spent on a few big pieces near the entry than on many small ones
            int cells = Math.Max(1, BagModel.CellCount(data.gridOccupy));
            t *= Math.Sqrt(cells);
            if (energyKeep < ThinBreathKeep) t *= cells * cells;
            // a career that already breathes quickly (七鹤) rarely pays for a quicker breath still
            if (quickBreath && data.buff.Any(b => b?.buff?._type == ZzBuffType.BreathTimeGap)) t *= 0.3;
            // how a career plays its breath changes with the bag: in the small bags of the first realms a quick
            // breath (七鹤's) is best spent on hungry pieces that hit hard, in the big bags of the last ones on pieces
            // that work on a little; a thin breath wants the items that make it keep more while few items
            // share it, and no more than anyone else once the bag is big
            double large = Math.Clamp((shop.Bag.Size.x * shop.Bag.Size.y - 16) / 20.0, 0, 1);
            if (quickBreath) t *= Math.Pow(Math.Max(1, data.energyNeed) / 10.0, 2 - 4 * large);
            if (energyKeep < ThinBreathKeep && data.buff.Any(b => b?.buff?._type == ZzBuffType.EnergyDecay)) t *= Math.Pow(8, 1 - large);
            return t;
        }

        private Offer? BestOffer(ShopSession shop, out ZzItemData? runnerUp)
        {
            runnerUp = null;
            double runnerScore = double.MinValue;
            var placed = shop.Items;
            bool hasWeapon = placed.Any(p => p.Data.CouldDamage());
            int weapons = placed.Count(p => p.Data.CouldDamage());
            Offer? best = null;
            ZzItemData? bestData = null;
            for (int stall = 0; stall < shop.Stalls; stall++)
            {
                int index = shop.Rules.OfferIndex(stall);
                var data = shop.Offer(stall);
                if (data == null || data.gridOccupy == null || data.id == refuse || !shop.CanAfford(stall)) continue;
                if (!hasWeapon && !data.CouldDamage()) continue;
                double t = Appeal(shop, data, index, weapons);

                // a merge: the bought item dropped onto the same item in the bag; the best-fed copy is the one worth raising
                Offer? candidate = null;
                BagItem? merge = null;
                double mergeFlow = 0;
                foreach (var p in shop.MergeTargets(stall))
                {
                    double f = Flow(shop, p.Location, p.Data, exclude: p);
                    if (merge == null || f > mergeFlow)
                    {
                        merge = p;
                        mergeFlow = f;
                    }
                }
                if (merge != null) candidate = new Offer(stall, merge, default, t * 0.9 * mergeFlow);
                if (BestSpot(shop.Bag, data) is { } at)
                {
                    double score = t * RoomFactor(shop, data) * Flow(shop, at, data);
                    if (candidate == null || score > candidate.Value.Score) candidate = new Offer(stall, null, at, score);
                }
                if (merge == null && BagModel.CellCount(data.gridOccupy) >= BigPiece && shop.Bag.Size.x * shop.Bag.Size.y >= RoomyBag
                    && Around(shop, data, t, weapons) is { } plan)
                {
                    // a big piece is worth laying the bag out again for: it goes where the breath enters, the rest around it
                    double score = t * (plan.Trash.Count == 0 ? RoomFactor(shop, data) : 1);
                    if (candidate == null || score > candidate.Value.Score) candidate = new Offer(stall, null, plan.At, score, plan.Layout, plan.Trash);
                }
                if (candidate is not { } c) continue;
                if (best == null || c.Score > best.Value.Score)
                {
                    if (bestData != null && bestData != data) (runnerUp, runnerScore) = (bestData, best!.Value.Score);
                    (best, bestData) = (c, data);
                }
                else if (data != bestData && (runnerUp == null || c.Score > runnerScore)) (runnerUp, runnerScore) = (data, c.Score);
            }
            return best is { Score: > 0.2 } ? best : null;
        }

        /// <summary>
        /// The bag laid out again with the new item first (nearest where the breath enters) and the others after it,
        /// hungriest first, each where it fits best; what no longer fits goes to the trash, as long as all of it
        /// together is worth clearly less than the new piece and the bag keeps a weapon. Null when that cannot be.
        /// </summary>
        private (Int2 At, IReadOnlyList<(BagItem Item, Int2 At)> Layout, IReadOnlyList<BagItem> Trash)? Around(ShopSession shop, ZzItemData data, double appeal, int weapons)
        {
            var scratch = new BagModel<BagItem>(shop.Bag.Size, shop.Bag.MaxLevel);
            if (BestSpot(scratch, data) is not { } first || !scratch.TryAdd(new BagItem(data, first), first)) return null;
            var layout = new List<(BagItem, Int2)>();
            var trash = new List<BagItem>();
            double trashed = 0;
            int weaponsLeft = weapons + (data.CouldDamage() ? 1 : 0);
            foreach (var p in shop.Items.Select((p, k) => (p, k)).OrderByDescending(x => Hunger(x.p)).ThenBy(x => x.k).Select(x => x.p))
            {
                if (BestSpot(scratch, p.Data) is { } at && scratch.TryAdd(new BagItem(p.Data, at, p.Level), at))
                {
                    layout.Add((p, at));
                    continue;
                }
                trash.Add(p);
                trashed += Appeal(shop, p.Data, builder._items.IndexOf(p.Data), weapons) * (p.Level + 1);
                if (p.Data.CouldDamage()) weaponsLeft--;
                if (weaponsLeft < 1 || appeal < ReplaceMargin * trashed) return null;
            }
            return (first, layout, trash);
        }

        /// <summary>
        /// A full bag and gold to spend: the best offer worth clearly more than the least item whose cells it could take
        /// (an item's worth counts every purchase merged into it) goes in, and that item goes to the trash. Weapons make
        /// room only for weapons, so the bag keeps its attackers.
        /// </summary>
        private (int Stall, BagItem Out, Int2 At)? Replacement(ShopSession shop)
        {
            int weapons = shop.Items.Count(p => p.Data.CouldDamage());
            (int Stall, BagItem Out, Int2 At)? best = null;
            double bestGain = ReplaceMargin;
            for (int stall = 0; stall < shop.Stalls; stall++)
            {
                var data = shop.Offer(stall);
                if (data == null || data.gridOccupy == null || data.id == refuse || !shop.CanAfford(stall)) continue;
                double appeal = Appeal(shop, data, shop.Rules.OfferIndex(stall), weapons);
                foreach (var p in shop.Items.ToList())
                {
                    if (p.Data == data || p.Data.CouldDamage() && !data.CouldDamage()) continue;
                    double worth = Appeal(shop, p.Data, builder._items.IndexOf(p.Data), weapons) * (p.Level + 1);
                    double gain = appeal / Math.Max(1e-9, worth);
                    if (gain <= bestGain) continue;
                    // where it would go with that item gone
                    var loc = p.Location;
                    shop.Bag.Remove(loc);
                    var at = BestSpot(shop.Bag, data);
                    shop.Bag.Cover(p, loc);
                    if (at == null) continue;
                    best = (stall, p, at.Value);
                    bestGain = gain;
                }
            }
            return best;
        }

        /// <summary>
        /// How well the breath feeds an item at a place: each item cell the flood reaches earlier keeps a share of
        /// the breath for itself, so an item behind many others charges slowly.
        /// </summary>
        private double Flow(ShopSession shop, Int2 at, ZzItemData data, BagItem? exclude = null)
        {
            double mid = (shop.Bag.Size.y - 1) / 2.0;
            double mine = double.MaxValue;
            foreach (var o in BagModel.Covered(data.gridOccupy)) mine = Math.Min(mine, at.x + o.x + Math.Abs(at.y + o.y - mid));
            int ahead = 0;
            foreach (var p in shop.Items)
            {
                if (p == exclude) continue;
                foreach (var o in BagModel.Covered(p.Shape))
                    if (p.Location.x + o.x + Math.Abs(p.Location.y + o.y - mid) < mine) ahead++;
            }
            return Math.Pow(_flowKeep, ahead);
        }

        /// <summary>Room is the scarce good once the bag fills: a big item then has to be worth its cells.</summary>
        private static double RoomFactor(ShopSession shop, ZzItemData data)
        {
            int free = shop.Bag.FreeCells, need = BagModel.CellCount(data.gridOccupy);
            return free >= 3 * need ? 1.0 : 0.5 + 0.5 * free / (3.0 * need);
        }

        /// <summary>
        /// Where the item fits closest to where the breath enters (the middle of the top row): the flood reaches
        /// near cells first, when its energy is still whole.
        /// </summary>
        private static Int2? BestSpot(BagModel<BagItem> bag, ZzItemData data)
        {
            Int2? best = null;
            double bestDistance = double.MaxValue;
            double mid = (bag.Size.y - 1) / 2.0;
            int cells = BagModel.CellCount(data.gridOccupy);
            foreach (var at in bag.Places(data.gridOccupy))
            {
                double sum = 0;
                foreach (var o in BagModel.Covered(data.gridOccupy)) sum += at.x + o.x + Math.Abs(at.y + o.y - mid);
                double d = sum / cells;
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = at;
                }
            }
            return best;
        }
    }

    /// <summary>A breath keeping less than this per cell is a thin one, whichever career the career table makes so.</summary>
    private const double ThinBreathKeep = 0.8;
    /// <summary>An item needing no more than this works on the first cells' share of a single breath.</summary>
    private const double SmallNeed = 6;

    /// <summary>
    /// A career whose breath keeps little per cell plays to its quick, thin floods: items that work on a small
    /// charge (they fill even on the thin shares far from the entry, where the rearranged bag puts them, while
    /// the few hungry ones take the front) and, above all, the items that make the breath keep more.
    /// </summary>
    private static double CareerTaste(ZzItemData data, double energyKeep)
    {
        if (energyKeep >= ThinBreathKeep) return 1;
        double taste = Math.Min(2.5, Math.Pow(SmallNeed / Math.Max(1, data.energyNeed), 0.75));
        if (data.buff.Any(b => b?.buff?._type == ZzBuffType.EnergyDecay)) taste *= 2;
        return taste;
    }

    /// <summary>
    /// How much charge an item needs before it works. The first cells a flood reaches get the whole breath and
    /// every further one less, so a hungry item there fills and works, while an item that needs little fills even
    /// on the small shares further in; the other way round the front items overflow (an item works at most once
    /// per step, the surplus is lost) and the hungry ones at the back starve. The thinner a career's breath per
    /// cell, the more the order matters.
    /// </summary>
    private static double Hunger(BagItem p) => p.Data.energyNeed;

    private static bool FeedsTheBreath(ZzItemData data) => data.buff.Any(b => b?.buff != null
        && b.buff._type is ZzBuffType.EnergyDecay or ZzBuffType.BreathNum or ZzBuffType.BreathTimeGap or ZzBuffType.SpreadTimeGap);
}
