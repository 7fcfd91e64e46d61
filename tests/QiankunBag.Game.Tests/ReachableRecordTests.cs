using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>The limits of a reachable record, held against the records and bags a played run really has.</summary>
public class ReachableRecordTests
{
    [Fact]
    public void Every_record_of_a_played_run_is_within_reach()
    {
        using var f = new SceneFixture();
        f.Start();
        f.World.Random.InitState(11);
        var shop = f.S.Battle.Shop;
        var prices = SceneFixture.Content.Items.items.GroupBy(i => i.id).ToDictionary(g => g.Key, g => g.First().price);
        var checkedRealms = new HashSet<CharacterLevel>();

        for (var battle = 0; battle < 36; battle++)
        {
            shop.Show();
            f.Host.Frames(2);
            SpendTheGold(f);

            var save = f.S.Battle.SelfControl.BuildSelfSnapshot()!;
            var info = save.characterInfo!;
            var cost = save.inventoryItems!.Sum(e => ReachableRecord.LeastCost(prices[e.id], e.level));
            Assert.Null(ReachableRecord.Problem((int)info.level, (int)info.littleLevel, info.gold, info.leftLife, info.winCount, cost, info.moneyUpTime));
            checkedRealms.Add(info.level);

            // mostly wins, now and then a loss, never the last life
            var lose = battle % 3 == 2 && info.leftLife > 1;
            ZzCharacterStateEvent.Trigger(f.World, lose ? CharacterStatus.BattleLose : CharacterStatus.BattleWin);
            // a new realm's bag grows a moment later
            f.Host.Frames(10);
        }
        // the run bought, merged and reached the top, where wins no longer advance the stage
        var bag = f.S.Battle.SelfControl.BuildSelfSnapshot()!.inventoryItems!;
        Assert.True(bag.Count >= 8, $"only {bag.Count} items bought");
        Assert.Contains(bag, e => e.level > 0);
        // the run reached the top, where wins no longer advance the stage
        Assert.Contains(CharacterLevel.Xian, checkedRealms);
    }

    /// <summary>Buys from the stalls with the pointer until nothing affordable fits or merges any more.</summary>
    private static void SpendTheGold(SceneFixture f)
    {
        var bag = f.S.Bag;
        for (var round = 0; round < 3; round++)
        {
            var bought = false;
            foreach (var stall in f.S.Battle.Shop.Shops)
            {
                var grid = stall.grid!;
                if (grid.Price > f.Info.gold || grid.SlotAt(0, 0) is null)
                    continue;
                for (var cell = 0; cell < bag.size.x * bag.size.y; cell++)
                {
                    var gold = f.Info.gold;
                    f.Drag(grid.SlotAt(0, 0)!.GetPosition(), bag.SlotAt(cell / bag.size.y, cell % bag.size.y)!.GetPosition());
                    if (f.Info.gold != gold)
                    {
                        bought = true;
                        break;
                    }
                }
            }
            if (!bought)
                return;
        }
    }

    /// <summary>(case, realm, stage, gold, lives, wins, least cost of the bag, part of the reason or null)</summary>
    public static TheoryData<string, int, int, int, int, int, long, string?> Records => new()
    {
        { "a fresh record", 0, 0, 30, 3, 0, 0, null },
        { "all the start gold in the bag", 0, 0, 0, 3, 0, 30, null },
        { "the smallest int as gold", 0, 0, int.MinValue, 3, 0, 0, "below 0" },
        { "gold no run can have", 0, 0, 100_000, 3, 0, 0, "more than" },
        { "a bag worth far more than was earned", 0, 0, 0, 3, 0, 9 * 12 * 3, "the bag costs at least 324" },
        { "no lives", 0, 0, 30, 0, 0, 0, "leftLife 0" },
        { "four lives in the first realms", 2, 0, 30, 4, 6, 0, "leftLife 4 is outside 1..3" },
        { "five lives at the top", 7, 0, 30, 5, 21, 0, null },
        { "wins short of the stage", 3, 1, 30, 3, 4, 0, "not the 10 wins" },
        { "wins beyond the stage", 1, 0, 30, 3, 9, 0, "not the 3 wins" },
        { "many wins at the top", 7, 0, 30, 5, 400, 0, null },
        { "too few wins for the top", 7, 0, 30, 5, 20, 0, "below the 21" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Refuses_what_no_run_can_reach(string name, int realm, int stage, int gold, int lives, int wins, long cost, string? reason)
    {
        var problem = ReachableRecord.Problem(realm, stage, gold, lives, wins, cost);
        if (reason is null)
            Assert.True(problem is null, $"{name}: {problem}");
        else
            Assert.Contains(reason, problem ?? "(accepted)");
    }

    [Fact]
    public void A_merged_item_cost_one_purchase_per_level_and_one_more()
    {
        Assert.Equal(5, ReachableRecord.LeastCost(5, 0));
        Assert.Equal(15, ReachableRecord.LeastCost(5, 2));
    }
}
