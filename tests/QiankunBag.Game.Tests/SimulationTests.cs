using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class SimulationTests
{
    private static readonly GameContent Content = GameContent.Load();

    private static ZzEnemySave Snapshot(int realm, Int2 size, params (string id, int row, int col, int level)[] items) => new()
    {
        characterInfo = new CharacterInfo { level = (CharacterLevel)realm },
        inventoryItems = items.Select(i => new ItemInfoInGrid(i.id, new Int2(i.row, i.col), i.level)).ToList(),
        GridSize = size,
    };

    [Fact]
    public void A_headless_battle_is_the_same_for_the_same_snapshots_and_seed_and_follows_the_rules()
    {
        var a = Snapshot(0, new Int2(3, 3), ("青锋剑", 0, 1, 1), ("乾坤圈", 0, 0, 0), ("护心镜", 2, 0, 0));
        var b = Snapshot(0, new Int2(3, 3), ("混天绫", 0, 0, 0), ("飞星针", 1, 1, 2));

        var first = HeadlessBattle.Run(Content, a, b, seed: 5);
        var again = HeadlessBattle.Run(Content, a, b, seed: 5);
        Assert.Equal(first with { Record = again.Record }, again);
        // the same record too, hit by hit
        Assert.NotEmpty(first.Record.Hits);
        Assert.Equal(first.Record.Hits, again.Record.Hits);
        Assert.Equal(first.Winner == 0 ? BattleSide.Self : BattleSide.Enemy, first.Record.Winner);
        Assert.Equal(a.inventoryItems!.Count, first.Record.Self.Items.Count);
        Assert.Equal(first.Record.Self.DamageDealt, first.Record.Self.Items.Sum(i => i.DamageDealt), 3);
        Assert.False(first.Capped);
        Assert.Contains(first.Winner, new[] { 0, 1 });
        Assert.Equal(0f, first.Winner == 0 ? first.HpB : first.HpA);
        // the clock is the battle manager's: it stops when the loser is found, a fixed step at a time
        Assert.InRange(first.Duration, 5f, 120f);

        // other seeds roll other dodges and critical hits
        var durations = Enumerable.Range(0, 6).Select(s => HeadlessBattle.Run(Content, a, b, s).Duration).Distinct().Count();
        Assert.True(durations > 1);

        // a side without any item cannot hurt: the armed side wins every time
        var empty = Snapshot(0, new Int2(3, 3));
        for (int s = 0; s < 3; s++) Assert.Equal(0, HeadlessBattle.Run(Content, a, empty, s).Winner);
    }

    [Fact]
    public void Two_sides_that_cannot_hurt_each_other_run_into_the_cap_and_have_no_winner()
    {
        var a = Snapshot(0, new Int2(3, 3), ("护心镜", 0, 0, 0));
        var b = Snapshot(0, new Int2(3, 3), ("回春丹", 0, 1, 0));
        var o = HeadlessBattle.Run(Content, a, b, 1);
        Assert.True(o.Capped);
        Assert.Equal(-1, o.Winner);
        Assert.InRange(o.Duration, HeadlessBattle.CapSeconds - 0.1f, HeadlessBattle.CapSeconds + 0.1f);
        Assert.Null(o.Record.Winner);
    }

    [Fact]
    public void Built_bags_keep_the_shop_rules()
    {
        var builder = new OpponentBuilder(Content.Items);
        var sizes = ZzCharacter.StandardLevelSizes;
        for (int realm = 0; realm < 8; realm++)
            for (int stage = 0; stage < 3; stage += 2)
                foreach (ulong seed in new ulong[] { 0, 1, 99 })
                {
                    var r = builder.Build(realm, stage, seed);
                    var save = r.Snapshot;
                    string at = $"{realm}/{stage} seed {seed}";
                    Assert.Equal(sizes[realm], save.GridSize);
                    Assert.Equal((CharacterLevel)realm, save.characterInfo!.level);

                    // every cell at most once, inside the bag
                    var bag = new BagModel<BagItem>(save.GridSize);
                    int spent = 0;
                    foreach (var e in save.inventoryItems!)
                    {
                        var data = Content.Items.GetItemById(e.id)!;
                        Assert.InRange(e.level, 0, 2);
                        spent += data.price * (e.level + 1);
                        Assert.True(bag.TryAdd(new BagItem(data, e.leftUpLocation, e.level), e.leftUpLocation), $"{at}: {e.id} at {e.leftUpLocation} is outside or overlaps");
                    }
                    // merges are of bought items only: every level is one more copy bought
                    foreach (var g in save.inventoryItems.GroupBy(e => e.id))
                        Assert.True(r.Bought[g.Key] >= g.Sum(e => e.level + 1), $"{at}: {g.Key}");
                    Assert.True(spent + save.characterInfo.gold <= RankEconomy.GoldEarned(realm, stage), at);
                    // a record the game could have reached, so the server takes it like any upload
                    var info = save.characterInfo;
                    Assert.Null(ReachableRecord.Problem(realm, stage, info.gold, info.leftLife, info.winCount, spent, info.moneyUpTime));
                    Assert.Contains(save.inventoryItems, e => Content.Items.GetItemById(e.id)!.CouldDamage());
                }

        // the first battle's build is what 30 gold buys, nothing merged by the catalogue's prices
        var fresh = builder.Build(0, 0, 3).Snapshot;
        Assert.True(fresh.inventoryItems!.Sum(e => Content.Items.GetItemById(e.id)!.price * (e.level + 1)) <= 30);

        Assert.Equal(BagHelper.Serialize(builder.Build(4, 1, 7).Snapshot), BagHelper.Serialize(builder.Build(4, 1, 7).Snapshot));
        Assert.NotEqual(BagHelper.Serialize(builder.Build(4, 1, 7).Snapshot), BagHelper.Serialize(builder.Build(4, 1, 8).Snapshot));
    }

    [Fact]
    public void Before_a_battle_the_hungriest_item_lies_where_the_breath_enters()
    {
        // two one-cell weapons: the dearer needle is bought first and takes the entry cell, but the hungry hammer is moved
        // there, where the breath is whole; the needle fills on the smaller shares further in
        var needle = new ZzItemData { id = "针", price = 8, damage = 1, energyNeed = 3, gridOccupy = new bool[1, 1] { { true } } };
        var hammer = new ZzItemData { id = "锤", price = 5, damage = 5, energyNeed = 30, gridOccupy = new bool[1, 1] { { true } } };
        var builder = new OpponentBuilder(new ZzAllItems { items = { needle, hammer } });
        var entry = ZzBattleControl.StartCells(3).Single();
        int both = 0;
        for (ulong seed = 0; seed < 12; seed++)
        {
            var bag = builder.Build(0, 0, seed).Snapshot.inventoryItems!;
            if (!bag.Any(e => e.id == "锤")) continue;
            if (bag.Any(e => e.id == "针")) both++;
            Assert.Contains(bag, e => e.id == "锤" && e.leftUpLocation == entry);
        }
        Assert.True(both > 0);
    }

    [Fact]
    public void Gold_of_a_run_follows_progression()
    {
        Assert.Equal(30, RankEconomy.GoldEarned(0, 0));
        // Jiedan/Zq is 7 wins in; two losses and two ad rewards on the way
        Assert.Equal(30 + 7 * 30 + 2 * 15 + 2 * 60, RankEconomy.GoldEarned(2, 1, losses: 2, adRewards: 2));
        // one ad reward per realm reached, no more
        Assert.Equal(RankEconomy.GoldEarned(0, 2, adRewards: 1), RankEconomy.GoldEarned(0, 2, adRewards: 5));
        var path = new OpponentBuilder(Content.Items).Build(1, 0, 4, new OpponentBuilder.Path(Losses: 2, AdRewards: 2));
        Assert.Equal(RankEconomy.GoldEarned(1, 0, 2, 2), path.GoldEarned);
        // this realm's ad reward is taken; the lives are the realm's full set less the losses since it began
        var info = path.Snapshot.characterInfo!;
        Assert.Equal(0, info.moneyUpTime);
        Assert.InRange(info.leftLife, 1, ReachableRecord.MaxLives(1));
        Assert.Equal(1, new OpponentBuilder(Content.Items).Build(1, 0, 4).Snapshot.characterInfo!.moneyUpTime);
    }

    [Fact]
    public void The_player_models_shop_by_their_own_plain_rules()
    {
        // one-cell items only, so "the first free spot" fills the bag in reading order
        ZzItemData Cell(string id, int price, float damage) =>
            new() { id = id, price = price, damage = damage, energyNeed = 5, gridOccupy = new bool[1, 1] { { true } } };
        var catalogue = new ZzAllItems { items = { Cell("针", 4, 1), Cell("珠", 7, 0), Cell("锤", 9, 3) } };
        var builder = new OpponentBuilder(catalogue);
        bool merged = false;
        for (ulong seed = 0; seed < 10; seed++)
        {
            foreach (var model in new[] { PlayerModel.FirstTimer, PlayerModel.Novice })
            {
                var save = builder.Build(0, 2, seed, shopper: model.Shopper()).Snapshot;
                var cells = save.inventoryItems!.Select(e => e.leftUpLocation.x * save.GridSize.y + e.leftUpLocation.y).OrderBy(c => c).ToList();
                Assert.Equal(Enumerable.Range(0, cells.Count), cells);
                if (model == PlayerModel.FirstTimer) Assert.All(save.inventoryItems!, e => Assert.Equal(0, e.level));
                else merged |= save.inventoryItems!.Any(e => e.level > 0);
                // neither keeps gold that buys any offer while the bag has room
                if (cells.Count < save.GridSize.x * save.GridSize.y)
                    Assert.True(save.characterInfo!.gold < 9, $"{model.Name()} seed {seed} kept {save.characterInfo.gold} gold");
            }
            // a refused item is never bought: the player takes its next choice
            Assert.DoesNotContain(builder.Build(1, 1, seed, refuse: "锤").Snapshot.inventoryItems!, e => e.id == "锤");
        }
        Assert.True(merged, "the novice never merged an item it was offered again");
    }

    /// <summary>Buys the first offer it can pay for, at its first free place, and never merges.</summary>
    private sealed class FirstOffer : IShopper
    {
        public void Shop(ShopSession shop)
        {
            for (bool bought = true; bought;)
            {
                bought = false;
                foreach (var (stall, _) in shop.Offers())
                    if (shop.CanAfford(stall) && shop.FirstFreeSpot(stall) is { } at && shop.WouldDrop(stall, at).Place)
                    {
                        bought = shop.Buy(stall, at);
                        break;
                    }
            }
        }
    }

    [Fact]
    public void Another_player_shops_through_the_session_and_its_build_keeps_the_shop_rules()
    {
        var builder = new OpponentBuilder(Content.Items);
        var r = builder.Build(2, 1, 5, shopper: new FirstOffer());
        var save = r.Snapshot;
        // what it bought is what lies in the bag, unmerged, paid out of what the run earned
        Assert.NotEmpty(save.inventoryItems!);
        Assert.All(save.inventoryItems!, e => Assert.Equal(0, e.level));
        Assert.Equal(r.Bought.Values.Sum(), save.inventoryItems!.Count);
        int spent = save.inventoryItems!.Sum(e => Content.Items.GetItemById(e.id)!.price);
        Assert.Equal(r.GoldEarned - spent, save.characterInfo!.gold);
        Assert.Equal(0, r.Refreshes);
        // a build the game would show as it is
        var shown = SnapshotSanitizer.Sanitize(save, Content.Items);
        Assert.Equal(BagHelper.Serialize(save), BagHelper.Serialize(shown));
        // the same seed, the same build; and the builder's own player still shops its own way
        Assert.Equal(BagHelper.Serialize(save), BagHelper.Serialize(builder.Build(2, 1, 5, shopper: new FirstOffer()).Snapshot));
        Assert.NotEqual(BagHelper.Serialize(save), BagHelper.Serialize(builder.Build(2, 1, 5).Snapshot));
    }
}
