/*
 * Checks the opponents that OpponentGenerator makes for each rank, reading them back as JSON. The
 * first test runs once per catalogue and passes each opponent through SnapshotValidator under the
 * same rules the generator used. The others use the default rules to check that a pool is varied
 * and repeatable for a seed, and that the gold spent on bags rises with the realm.
 */
using System.Text;
using System.Text.Json;
using QiankunBag.Server.Rules;
using QiankunBag.Server.Snapshots;

namespace QiankunBag.Server.Tests;

public sealed class GeneratedOpponentTests
{
    public static TheoryData<string> Catalogues => new() { "built-in", "fixture", "game" };

    /// <summary>
    /// Turns a catalogue's name into its rules; "built-in" has no arm of its own and lands in the
    /// default one, as would a misspelt name.
    /// </summary>
    private static ISnapshotRules RulesFor(string name) => name switch
    {
        "fixture" => FixtureRules.Instance,
        "game" => new GameSnapshotRules(QiankunBag.Game.GameContent.Load().Items) { Content = QiankunBag.Game.GameContent.Load() },
        _ => new DefaultSnapshotRules(),
    };

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void Every_rank_gets_valid_armed_opponents_in_its_own_bag(string catalogue)
    {
        // Generator and validator must share one rules object, or an opponent could be refused for
        // items or bag sizes the other side does not know.
        var rules = RulesFor(catalogue);
        var generator = new OpponentGenerator(rules, seed: 7);
        var validator = new SnapshotValidator(rules);

        foreach (var rank in Rank.All)
            foreach (var json in generator.Pool(rank))
            {
                var verdict = validator.Check(Encoding.UTF8.GetBytes(json), rank);
                Assert.True(verdict.Accepted, $"{rank}: {verdict.Reason}");
                // A valid snapshot is stored as it is, so this is also the game's own form.
                Assert.Equal(json, verdict.Json);

                using var doc = JsonDocument.Parse(json);
                var size = doc.RootElement.GetProperty("GridSize");
                Assert.Equal(rules.LevelSize(rank.Realm), new BagSize(size.GetProperty("x").GetInt32(), size.GetProperty("y").GetInt32()));
                Assert.True(doc.RootElement.GetProperty("characterInfo").GetProperty("gold").GetInt32() >= 0);
                // two sides that cannot hurt each other would fight forever (a catalogue without weapons aside)
                if (!rules.Items.Any(i => i.Damages)) continue;
                var ids = doc.RootElement.GetProperty("inventoryItems").EnumerateArray().Select(e => e.GetProperty("id").GetString()!);
                Assert.True(ids.Any(id => rules.FindItem(id)!.Damages), $"{rank}: no weapon in {json}");
            }
    }

    [Fact]
    public void A_ranks_pool_holds_several_players_of_different_careers_and_the_seed_decides_it()
    {
        var rules = new DefaultSnapshotRules();
        // Each rank gets a new generator, so its pool cannot depend on which ranks were drawn
        // before it. Lists a and b share seed 1 and must be equal; c uses seed 2 and must differ
        // in each rank.
        var a = Rank.All.Select(r => new OpponentGenerator(rules, 1).Pool(r)).ToList();
        var b = Rank.All.Select(r => new OpponentGenerator(rules, 1).Pool(r)).ToList();
        var c = Rank.All.Select(r => new OpponentGenerator(rules, 2).Pool(r)).ToList();

        Assert.Equal(a, b);
        // Zip pairs the two seeds' pools rank by rank, as both lists follow the order of Rank.All.
        foreach (var (pool, other) in a.Zip(c))
        {
            Assert.True(pool.Distinct().Count() >= 5);
            var careers = pool.Select(json =>
            {
                using var doc = JsonDocument.Parse(json);
                return doc.RootElement.GetProperty("characterInfo").GetProperty("career").GetInt32();
            });
            Assert.True(careers.Distinct().Count() >= 5);
            Assert.NotEqual(pool, other);
        }
    }

    [Fact]
    public void Strength_grows_with_the_rank()
    {
        var rules = new DefaultSnapshotRules();
        var generator = new OpponentGenerator(rules, 3);

        // Gold put into the bags of a rank's pool: every item and every merge is one purchase at its price.
        int Spent(Rank rank) => generator.Pool(rank).Sum(json =>
        {
            using var doc = JsonDocument.Parse(json);
            // Levels count from 0, so an item costs its price times level + 1: one priced 3 at
            // level 2 adds 3 * 3 = 9.
            return doc.RootElement.GetProperty("inventoryItems").EnumerateArray()
                .Sum(i => rules.FindItem(i.GetProperty("id").GetString()!)!.Price * (i.GetProperty("level").GetInt32() + 1));
        });

        var byRealm = Enumerable.Range(0, Rank.RealmCount).Select(realm => Spent(new Rank(realm, 0))).ToList();
        // Neighbouring realms, compared at stage 0, may spend the same but not less; the line
        // after it keeps the whole climb from being flat.
        Assert.True(byRealm.Zip(byRealm.Skip(1)).All(p => p.Second >= p.First), string.Join(", ", byRealm));
        Assert.True(byRealm[^1] > 4 * byRealm[0], string.Join(", ", byRealm));
        // The pool as a whole may not spend more than its number of opponents times the rank's
        // budget.
        Assert.True(generator.Pool(new Rank(0, 0)).Count * OpponentGenerator.BudgetFor(new Rank(0, 0)) >= Spent(new Rank(0, 0)));
    }
}
