/*
 * Checks the opponents that the server generates itself: that they pass the same validator as
 * uploads, depend only on seed and rank, and grow stronger by realm. The tests generate a snapshot
 * for a rank, then parse its JSON and look up the items in the rules the generator was built with.
 * Different catalogues are used on purpose: the built-in and fixture ones for general validity,
 * and the game's own content for weapons and for fair builds. Seeds are fixed, so a failure can be
 * repeated.
 */
using System.Text;
using System.Text.Json;
using QiankunBag.Server.Rules;
using QiankunBag.Server.Snapshots;

namespace QiankunBag.Server.Tests;

public sealed class GeneratedOpponentTests
{
    public static TheoryData<string> Catalogues => new() { "built-in", "fixture" };

    /// <summary>
    /// Any name other than fixture gives the built-in rules.
    /// </summary>
    private static ISnapshotRules RulesFor(string name) => name == "fixture" ? FixtureRules.Instance : new DefaultSnapshotRules();

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void Every_rank_gets_a_valid_opponent_in_its_own_bag(string catalogue)
    {
        var rules = RulesFor(catalogue);
        // Generator and validator share one rules object, so items and bag sizes are judged by the
        // catalogue they were drawn from.
        var generator = new OpponentGenerator(rules, seed: 7);
        var validator = new SnapshotValidator(rules);

        foreach (var rank in Rank.All)
        {
            var json = generator.Generate(rank);
            var verdict = validator.Check(Encoding.UTF8.GetBytes(json), rank);
            Assert.True(verdict.Accepted, $"{rank}: {verdict.Reason}");
            // A valid snapshot is stored as it is, so this is also the game's own form.
            Assert.Equal(json, verdict.Json);

            using var doc = JsonDocument.Parse(json);
            var size = doc.RootElement.GetProperty("GridSize");
            Assert.Equal(rules.LevelSize(rank.Realm), new BagSize(size.GetProperty("x").GetInt32(), size.GetProperty("y").GetInt32()));
            Assert.True(doc.RootElement.GetProperty("characterInfo").GetProperty("gold").GetInt32() >= 0);
        }
    }

    [Fact]
    public void Every_generated_opponent_of_the_real_catalogue_carries_a_weapon()
    {
        // two sides that cannot hurt each other would fight forever
        var content = QiankunBag.Game.GameContent.Load();
        var rules = new GameSnapshotRules(content.Items);
        foreach (var seed in new long[] { 0, 1, 7 })
        {
            var generator = new OpponentGenerator(rules, seed);
            foreach (var rank in Rank.All)
            {
                using var doc = JsonDocument.Parse(generator.Generate(rank));
                var ids = doc.RootElement.GetProperty("inventoryItems").EnumerateArray().Select(e => e.GetProperty("id").GetString()!);
                // One damaging item is enough. The lookup must succeed for each id it reaches, as
                // an unknown one would throw here.
                Assert.True(ids.Any(id => rules.FindItem(id)!.Damages), $"seed {seed}, {rank}: no weapon");
            }
        }
    }

    [Fact]
    public void Same_seed_same_opponents_other_seed_others()
    {
        var rules = new DefaultSnapshotRules();
        // The generator is created once per list and its Generate method is then called for each
        // rank, so a and b come from two separate generators with equal seeds.
        var a = Rank.All.Select(new OpponentGenerator(rules, 1).Generate).ToList();
        var b = Rank.All.Select(new OpponentGenerator(rules, 1).Generate).ToList();
        var c = Rank.All.Select(new OpponentGenerator(rules, 2).Generate).ToList();

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // Within one seed no two ranks may receive the same opponent.
        Assert.Equal(Rank.All.Count(), a.Distinct().Count());
    }

    [Fact]
    public void Strength_grows_with_the_rank()
    {
        var rules = new DefaultSnapshotRules();
        var generator = new OpponentGenerator(rules, 3);

        // Gold put into the bag: every item and every merge is one purchase at its price.
        int Spent(Rank rank)
        {
            using var doc = JsonDocument.Parse(generator.Generate(rank));
            // Levels start at 0, so an item counts level + 1 times: a price of 5 at level 2 adds
            // 15.
            return doc.RootElement.GetProperty("inventoryItems").EnumerateArray()
                .Sum(i => rules.FindItem(i.GetProperty("id").GetString()!)!.Price * (i.GetProperty("level").GetInt32() + 1));
        }

        var byRealm = Enumerable.Range(0, Rank.RealmCount).Select(realm => Spent(new Rank(realm, 0))).ToList();
        // Pairs each realm with the next one; spending may stay level but must not fall. Only the
        // first stage of each realm is compared.
        Assert.True(byRealm.Zip(byRealm.Skip(1)).All(p => p.Second >= p.First), string.Join(", ", byRealm));
        // Equal spending everywhere would satisfy the check above, so the last realm must also
        // exceed four times the first.
        Assert.True(byRealm[^1] > 4 * byRealm[0], string.Join(", ", byRealm));
        Assert.True(Spent(new Rank(0, 0)) <= OpponentGenerator.BudgetFor(new Rank(0, 0)));
    }
}

public sealed class FairGeneratedOpponentTests
{
    [Fact]
    public void With_the_games_content_the_opponent_is_the_middle_of_five_builds_and_passes_validation()
    {
        var content = QiankunBag.Game.GameContent.Load();
        // Setting Content gives the generator the whole game content and not just the item list,
        // which the fair build below is also made from.
        var rules = new GameSnapshotRules(content.Items) { Content = content };
        var generator = new OpponentGenerator(rules, 9);
        var validator = new SnapshotValidator(rules);
        foreach (var rank in new[] { new Rank(0, 0), new Rank(2, 1), new Rank(7, 0) })
        {
            var json = generator.Generate(rank);
            var verdict = validator.Check(Encoding.UTF8.GetBytes(json), rank);
            Assert.True(verdict.Accepted, $"{rank}: {verdict.Reason}");

            // Builds the expected opponent directly with the same realm, stage and seed, so the
            // served one can be compared item by item.
            var fair = QiankunBag.Game.FairOpponent.Build(content, rank.Realm, rank.Stage, 9);
            using var doc = JsonDocument.Parse(json);
            var served = doc.RootElement.GetProperty("inventoryItems").EnumerateArray()
                .Select(e => (e.GetProperty("id").GetString()!, e.GetProperty("leftUpLocation").GetProperty("x").GetInt32(),
                    e.GetProperty("leftUpLocation").GetProperty("y").GetInt32(), e.GetProperty("level").GetInt32()));
            // The order of the items matters too, as the two sequences are compared element by
            // element.
            Assert.Equal(fair.inventoryItems!.Select(e => (e.id, e.leftUpLocation.x, e.leftUpLocation.y, e.level)), served);
            Assert.Equal((int)fair.characterInfo!.career, doc.RootElement.GetProperty("characterInfo").GetProperty("career").GetInt32());
        }
    }
}
