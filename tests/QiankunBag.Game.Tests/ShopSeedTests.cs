/*
 * Checks that one saved ulong decides the shop's offers: it holds one base-1000 digit per stall,
 * and a digit modulo the catalogue size is the index of the item offered. The first tests call the
 * static digit arithmetic directly, then a lone manager without stalls. The others start a whole
 * scene through SceneFixture and read the seed, refresh cost and gold from both the live manager
 * and the save store, so that the two must agree. Tests of the refresh control go through
 * Refreshing, which opens the shop, presses the button and records each payment.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>The shop seed's digits, the offers they make, the refresh cost and the paid refresh.</summary>
public class ShopSeedTests
{
    private const ulong Max = ulong.MaxValue; // 18 446 744 073 709 551 615

    /// <summary>
    /// Seed, stall index and expected digit. Digits count from the low end, so 123456789 gives 789,
    /// 456, 123 and then zeros. The largest ulong has six full digits and a top one of 18; index 7
    /// would need 1000^7, which no longer fits a ulong, so from there on the answer must be 0 and
    /// not the result of a wrapped power.
    /// </summary>
    public static TheoryData<ulong, int, int> Digits => new()
    {
        { 123456789UL, 0, 789 },
        { 123456789UL, 2, 123 },
        { 123456789UL, 3, 0 },
        { Max, 0, 615 },
        { Max, 5, 446 },
        { Max, 6, 18 },
        { Max, 7, 0 },
        { Max, 40, 0 },
    };

    [Theory]
    [MemberData(nameof(Digits))]
    public void A_digit_is_the_seed_divided_by_a_power_of_1000_mod_1000(ulong seed, int i, int digit)
    {
        Assert.Equal(digit, ZzShopManager.SeedDigit(seed, i));
    }

    /// <summary>
    /// Case name, seed, number of stalls, index replaced, new digit and expected seed. Only the
    /// digits below the stall count survive: with 3 stalls 4003002001 loses its 4, and the largest
    /// ulong with 6 stalls loses its top 18. With six stalls the result is at most
    /// 999999999999999999, which fits a ulong.
    /// </summary>
    public static TheoryData<string, ulong, int, int, int, ulong> Replacements => new()
    {
        { "middle digit", 7001002UL, 3, 1, 40, 7040002UL },
        { "lowest digit to 0", 7001002UL, 3, 0, 0, 7001000UL },
        { "a fourth stall's digit is dropped", 4003002001UL, 3, 0, 5, 3002005UL },
        { "six digits of the largest seed", Max, 6, 5, 999, 999744073709551615UL },
        { "the largest six-stall seed", 999999999999999998UL, 6, 0, 999, 999999999999999999UL },
        { "no stalls keep nothing", Max, 0, 0, 7, 0UL },
    };

    [Theory]
    [MemberData(nameof(Replacements))]
    public void Replacing_a_digit_keeps_the_other_stalls_and_drops_the_rest(string name, ulong seed, int stalls, int idx, int digit,
        ulong expected)
    {
        // The name only labels the case in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
        Assert.Equal(expected, ZzShopManager.ReplaceSeedDigit(seed, stalls, idx, digit));
    }

    /// <summary>A manager alone on a world, with a catalogue of n plain items and no stalls.</summary>
    private static ZzShopManager Lone(World world, int n)
    {
        var m = world.CreateObject("Shop").AddComponent<ZzShopManager>();
        m.ZItems = new ZzAllItems { items = Enumerable.Range(0, n).Select(i => new ZzItemData { id = "i" + i }).ToList() };
        return m;
    }

    [Fact]
    public void Offers_are_digits_mod_the_catalogue_size_and_the_catalogue_repeats_entries_on_request()
    {
        using var world = new World(SaveStore.InMemory(new GameLog()), new GameLog());
        var m = Lone(world, 500);
        // 789 % 500 is 289, while 456 and 123 are already below 500; the fourth digit lies past
        // the end of the seed and is 0.
        Assert.Equal(new[] { 289, 456, 123, 0 }, m.DeserilizeShopSeed(4));

        var picked = m.ZItems!.GetElementR(new[] { 3, 3, 1 });
        Assert.Equal(new[] { "i3", "i3", "i1" }, picked.Select(d => d!.id));
        // an index the catalogue does not have is an empty offer, not a crash
        Assert.Equal(new ZzItemData?[] { null, null }, m.ZItems.GetElementR(new[] { -1, 500 }));

        // An empty catalogue leaves nothing to take a digit modulo of: the offers come back empty
        // and a redraw leaves the seed as it was.
        m.ZItems.items.Clear();
        Assert.Empty(m.DeserilizeShopSeed(3));
        m.UpdateShopSeed();
        Assert.Equal(123456789UL, m.shopSeed);
    }

    /// <summary>
    /// The ids on offer in stall order, with "-" for a stall that has no item, so that one string
    /// comparison covers both items and positions.
    /// </summary>
    private static string Offers(SceneFixture f) =>
        string.Join(" ", f.S.Battle.Shop.Shops.Select(s => s.grid!.item?.id ?? "-"));

    private static string CatalogueAt(params int[] idx) =>
        string.Join(" ", idx.Select(i => SceneFixture.Content.Items.items[i].id));

    [Fact]
    public void A_fresh_install_saves_the_initial_seed_and_offers_its_digits_with_the_shop_hidden()
    {
        using var f = new SceneFixture();
        f.Start();
        var shop = f.S.Battle.Shop;
        int n = SceneFixture.Content.Items.items.Count;

        Assert.Equal(OpponentBuilder.FreshShopSeed, f.Save.Load<ulong>(SaveKeys.ShopSeed));
        // the build maker shops at as many stalls as the scene has
        Assert.Equal(OpponentBuilder.Stalls, shop.Shops.Count);
        // A fresh start writes the seed but no refresh cost; the cost of 0 read next comes without
        // a saved key.
        Assert.False(f.Save.KeyExists(SaveKeys.RefreshGold));
        Assert.Equal(0, shop.ShopRefreshMoney());
        Assert.Equal(6, shop.Shops.Count);
        Assert.Equal(Enumerable.Range(0, 6), shop.Shops.Select(s => s.grid!.ShopIdx));
        // The initial seed has only three non-zero digits, so stalls 3 to 5 all offer catalogue
        // entry 0.
        Assert.Equal(CatalogueAt(789 % n, 456 % n, 123 % n, 0, 0, 0), Offers(f));
        Assert.False(shop.isShowing);
        Assert.All(shop.Shops, s => Assert.False(s.gameObject.activeSelf));
    }

    [Fact]
    public void The_same_seed_gives_the_same_offers_after_the_store_is_reopened()
    {
        // Made outside the fixtures so that it outlives the first one and carries the seed over to
        // the second.
        var store = SaveStore.InMemory(new GameLog());
        string before;
        ulong seed;
        using (var f = new SceneFixture(store))
        {
            f.Start();
            // A fixed random state makes the drawn seed the same on every run, so the check that
            // it differs from the initial one cannot fail by chance.
            f.World.Random.InitState(7);
            f.S.Battle.Shop.RefreshAndShowShop();
            seed = f.S.Battle.Shop.shopSeed;
            before = Offers(f);
            Assert.NotEqual(123456789UL, seed);
            Assert.Equal(seed, store.Load<ulong>(SaveKeys.ShopSeed));
        }

        using var again = new SceneFixture(store);
        again.Start();
        Assert.Equal(seed, again.S.Battle.Shop.shopSeed);
        Assert.Equal(before, Offers(again));
        // Works the indexes out again from the restored seed, which ties the offers to the seed
        // and not to separately saved items.
        var idx = again.S.Battle.Shop.DeserilizeShopSeed(6).ToArray();
        Assert.Equal(CatalogueAt(idx), Offers(again));
    }

    /// <summary>
    /// A started scene with the given gold and the shop open, for pressing the real refresh button.
    /// Dispose it to dispose the scene.
    /// </summary>
    private sealed class Refreshing : IDisposable
    {
        public readonly SceneFixture F = new();
        /// <summary>
        /// The amount of each MoneyDown event in order. A free refresh adds an entry of 0, so the
        /// count tells paid from refused even at cost 0.
        /// </summary>
        public readonly List<int> Paid = new();

        public Refreshing(int gold)
        {
            // The scene is started first and gold and random state are set afterwards, so nothing
            // done at the start can replace them or use up random draws.
            F.Start();
            F.Info.gold = gold;
            F.World.Random.InitState(11);
            F.World.Events.Subscribe<ZzCharacterStateEvent>(e =>
            {
                if (e.type == CharacterStatus.MoneyDown) Paid.Add(e.data);
            });
            Shop.Show();
            F.Host.Frame();
        }

        public ZzShopManager Shop => F.S.Battle.Shop;
        public Button Button => F.S.ShopSide.GetComponentInChildren<Button>()!;
        public string Label => F.S.ShopSide.GetComponentInChildren<ZzSetShopButtonText>()!.text!.text;

        /// <summary>
        /// Clicks and then runs one frame, so callers read the state after that frame.
        /// </summary>
        public void Press()
        {
            F.Host.Click(Button);
            F.Host.Frame();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Each_press_pays_the_current_cost_then_raises_it_up_to_3_and_a_battle_brings_it_back_to_0()
    {
        using var r = new Refreshing(gold: 30);
        Assert.Equal("刷新(0)", r.Label);
        var costs = new List<int>();
        var stored = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            r.Press();
            costs.Add(r.Shop.ShopRefreshMoney());
            stored.Add(r.F.Save.Load<int>(SaveKeys.RefreshGold));
        }
        // The cost is charged before it is raised, so the five payments run one step behind the
        // costs read after each press. They add up to 9 of the 30 gold.
        Assert.Equal(new[] { 0, 1, 2, 3, 3 }, r.Paid);
        Assert.Equal(new[] { 1, 2, 3, 3, 3 }, costs);
        Assert.Equal(costs, stored);
        Assert.Equal(30 - 9, r.F.Info.gold);
        Assert.Equal("刷新(3)", r.Label);

        // a battle: the shop goes away, and comes back after the result with the cost at 0
        r.Shop.Hide();
        r.F.S.Battle.Battle.StopBattle(r.F.S.Battle.Enemy);
        Assert.Equal(0, r.F.Save.Load<int>(SaveKeys.RefreshGold));
        // The stored cost is already 0 when the battle stops, but the shop side comes back later,
        // so the label is read only once it is active.
        Assert.True(r.F.Host.RunUntil(() => r.F.S.ShopSide.activeSelf, 10f));
        Assert.Equal("刷新(0)", r.Label);
    }

    [Fact]
    public void A_run_reset_brings_the_cost_to_0_redraws_and_saves_every_offer_and_hides_the_stalls()
    {
        using var r = new Refreshing(gold: 30);
        // Two presses take the cost from 0 to 2, so the 0 expected after the reset is a real
        // change.
        r.Press();
        r.Press();
        var seed = r.Shop.shopSeed;

        SLEvent.Trigger(r.F.World, ZzSaveLoadEventType.ResetEquipInv);
        Assert.Equal(0, r.Shop.ShopRefreshMoney());
        Assert.Equal(0, r.F.Save.Load<int>(SaveKeys.RefreshGold));
        Assert.NotEqual(seed, r.Shop.shopSeed);
        Assert.Equal(r.Shop.shopSeed, r.F.Save.Load<ulong>(SaveKeys.ShopSeed));
        Assert.False(r.Shop.isShowing);
        Assert.All(r.Shop.Shops, s => Assert.False(s.gameObject.activeSelf));
    }

    /// <summary>
    /// Builds made outside a game refresh through a session; it must charge as the control on screen does,
    /// which raises the cost only when the gold left after paying still covers it.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]   // pays 2, and the 1 left does not cover the next: the cost stays 2
    [InlineData(1, 2)]
    [InlineData(9, 3)]
    public void A_session_charges_a_refresh_as_the_control_on_screen_does(int gold, int cost)
    {
        using var r = new Refreshing(gold);
        // With 0 gold at cost 0 the refresh is free and the 0 left covers 0, so the cost becomes
        // 1. With 1 gold at cost 2 nothing is paid and the cost stays 2. With 9 gold at cost 3 the
        // cost is already at its top.
        r.Shop.shopRefreshMoney = cost;
        var seed = r.Shop.shopSeed;
        r.Press();

        var session = new ShopSession(SceneFixture.Content.Items, new Int2(3, 3), gold, new SplitMix64(1));
        session.Rules.RefreshCost = cost;
        var sessionSeed = session.Rules.Seed;
        bool paid = session.Refresh();

        Assert.Equal(r.Paid.Count == 1, paid);
        // Only whether each seed changed is compared: the scene and the session draw from
        // different random sources, so the new values need not match.
        Assert.Equal(seed != r.Shop.shopSeed, sessionSeed != session.Rules.Seed);
        Assert.Equal(r.F.Info.gold, session.Gold);
        Assert.Equal(r.Shop.ShopRefreshMoney(), session.RefreshCost);
    }

    [Theory]
    [InlineData(0, 0, true)]   // free even with no gold
    [InlineData(2, 2, true)]   // exactly enough
    [InlineData(1, 2, false)]
    public void A_paid_refresh_redraws_only_when_the_gold_covers_the_cost(int gold, int cost, bool pays)
    {
        using var r = new Refreshing(gold);
        r.Shop.shopRefreshMoney = cost;
        r.Shop.RefreshFailFeedback = SceneFixture.Effect(r.F.World, "Fail");
        r.Shop.RefreshSuccessFeedback = SceneFixture.Effect(r.F.World, "Success");
        var seed = r.Shop.shopSeed;
        // ToList reads the items now; a lazy query would run after the refresh and compare the new
        // offers with themselves.
        var items = r.Shop.Shops.Select(s => s.GetShopItem()).ToList();

        r.Shop.CheckAndRefreshAndShowShop();

        Assert.Equal(pays, r.Shop.RefreshSuccessFeedback.IsPlaying);
        Assert.Equal(!pays, r.Shop.RefreshFailFeedback.IsPlaying);
        Assert.Equal(pays ? new[] { cost } : Array.Empty<int>(), r.Paid);
        Assert.Equal(pays ? gold - cost : gold, r.F.Info.gold);
        // This call charges and redraws but leaves the cost alone; raising it is the separate
        // AddRefreshMoney step below.
        Assert.Equal(cost, r.Shop.ShopRefreshMoney());
        Assert.Equal(pays, seed != r.Shop.shopSeed);
        Assert.Equal(r.Shop.shopSeed, r.F.Save.Load<ulong>(SaveKeys.ShopSeed));
        // refused: the very same item objects stay in the stalls
        Assert.Equal(!pays, items.SequenceEqual(r.Shop.Shops.Select(s => s.GetShopItem())));

        // the cost only rises when the gold left covers it
        r.Shop.AddRefreshMoney();
        // Gold is what remains after paying: 0 gold at cost 0 goes to 1, while 2 gold at cost 2
        // leaves 0, which does not cover 2, so the cost stays.
        Assert.Equal(r.F.Info.gold >= cost ? Math.Min(cost + 1, 3) : cost, r.Shop.ShopRefreshMoney());
    }

    [Fact]
    public void Redrawing_a_stall_outside_the_list_changes_nothing()
    {
        using var r = new Refreshing(gold: 30);
        var seed = r.Shop.shopSeed;
        // With the key removed, any save made by the two calls below would show. The indexes -1
        // and 6 lie just outside the six stalls.
        r.F.Save.DeleteKey(SaveKeys.ShopSeed);
        r.Shop.UpdateShopSeed(-1);
        r.Shop.UpdateShopSeed(6);
        Assert.Equal(seed, r.Shop.shopSeed);
        Assert.False(r.F.Save.KeyExists(SaveKeys.ShopSeed));

        // A valid index redraws that one digit and saves the seed again. Digit 4 itself is not
        // compared, since a draw may repeat the old value.
        r.Shop.UpdateShopSeed(4);
        for (int i = 0; i < 6; i++)
            if (i != 4) Assert.Equal(ZzShopManager.SeedDigit(seed, i), ZzShopManager.SeedDigit(r.Shop.shopSeed, i));
        Assert.Equal(r.Shop.shopSeed, r.F.Save.Load<ulong>(SaveKeys.ShopSeed));
    }
}
