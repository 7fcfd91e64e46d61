/*
 * Turns the bytes of an upload into either the text to store or a verdict saying why it was
 * refused. Check parses the JSON, Read turns it into records while testing only the kinds of its
 * members, and CheckRules holds those records against the rank, the catalogue and the bag. The
 * helpers refuse by throwing RefusedException, which Check turns back into its verdict, so the
 * first problem found is the one reported. Accepted text is written anew from the records, so
 * members that Read does not know are not carried over. No state is kept between calls.
 */
using System.Text.Json;
using QiankunBag.Engine;
using QiankunBag.Game;
using QiankunBag.Server.Rules;

namespace QiankunBag.Server.Snapshots;

/// <summary>
/// Decides whether an upload is a build the game could really have: read the way the game
/// reads it (absent members take the record's defaults, unknown members are ignored), then
/// held against the catalogue and the bag rules. Works on the JSON alone, so a bad upload
/// never reaches anything that would index a table or a grid with its numbers.
/// </summary>
public sealed class SnapshotValidator(ISnapshotRules rules)
{
    private const int MaxQuotedLength = 40;

    /// <summary>
    /// The rank must hold a realm and stage that have names, because a mismatch message prints it.
    /// Refusals come back as verdicts rather than exceptions: status 400 for malformed input, 422
    /// for a build that breaks the rules.
    /// </summary>
    public SnapshotVerdict Check(ReadOnlyMemory<byte> body, Rank rank)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            return SnapshotVerdict.Malformed("body is not valid JSON");
        }

        // Elements are readable only until the document is disposed, so Read copies what it needs
        // into plain records and strings inside this block.
        using (doc)
        {
            try
            {
                var snapshot = Read(doc.RootElement);
                CheckRules(snapshot, rank);
                return SnapshotVerdict.Accept(SnapshotWriter.Write(snapshot));
            }
            catch (RefusedException refused)
            {
                return refused.Verdict;
            }
            catch (InvalidOperationException)
            {
                // a string that is valid JSON but not valid text (a lone surrogate escape)
                return SnapshotVerdict.Malformed("a string is not valid text");
            }
        }
    }

    /// <summary>
    /// Checks structure only; numbers leave here as 32-bit integers that may still be negative or
    /// huge, and CheckRules must run before they index anything.
    /// </summary>
    private static SnapshotData Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw Malformed("snapshot must be a JSON object");

        if (!root.TryGetProperty("characterInfo", out var chEl) || chEl.ValueKind == JsonValueKind.Null)
            throw Malformed("snapshot has no characterInfo");
        if (chEl.ValueKind != JsonValueKind.Object)
            throw Malformed("characterInfo must be an object");

        // An instance built from the record's own defaults supplies the fallbacks, so they are
        // kept in one place: a characterInfo without gold reads as 30, one without leftLife as 3.
        var d = new SnapshotCharacter();
        var character = new SnapshotCharacter(
            Gold: Int(chEl, "gold", d.Gold, "characterInfo."),
            Level: Int(chEl, "level", d.Level, "characterInfo."),
            LittleLevel: Int(chEl, "littleLevel", d.LittleLevel, "characterInfo."),
            Career: Int(chEl, "career", d.Career, "characterInfo."),
            LeftLife: Int(chEl, "leftLife", d.LeftLife, "characterInfo."),
            InBattle: Bool(chEl, "inBattle", d.InBattle, "characterInfo."),
            WinCount: Int(chEl, "winCount", d.WinCount, "characterInfo."),
            MoneyUpTime: Int(chEl, "moneyUpTime", d.MoneyUpTime, "characterInfo."));

        List<SnapshotItem>? items = null;
        if (root.TryGetProperty("inventoryItems", out var listEl) && listEl.ValueKind != JsonValueKind.Null)
        {
            if (listEl.ValueKind != JsonValueKind.Array)
                throw Malformed("inventoryItems must be an array");
            items = [];
            var index = 0;
            foreach (var entry in listEl.EnumerateArray())
            {
                items.Add(ReadItem(entry, $"inventoryItems[{index}]"));
                index++;
            }
        }

        // A missing GridSize reads as (0, 0), which no realm allows; the rules say so below.
        var size = root.TryGetProperty("GridSize", out var sizeEl)
            ? Point(sizeEl, "GridSize")
            : (X: 0, Y: 0);

        return new SnapshotData(character, items, new BagSize(size.X, size.Y));
    }

    private static SnapshotItem ReadItem(JsonElement entry, string where)
    {
        if (entry.ValueKind != JsonValueKind.Object)
            throw Malformed($"{where} must be an object");

        string? id = null;
        if (entry.TryGetProperty("id", out var idEl) && idEl.ValueKind != JsonValueKind.Null)
        {
            if (idEl.ValueKind != JsonValueKind.String)
                throw Malformed($"{where}.id must be a string");
            id = idEl.GetString();
        }
        // An absent id and an explicit null both end here, as a rule refusal (422), while an id of
        // another JSON kind is malformed (400).
        if (id is null)
            throw Impossible($"{where} has no id");

        var loc = entry.TryGetProperty("leftUpLocation", out var locEl)
            ? Point(locEl, $"{where}.leftUpLocation")
            : (X: 0, Y: 0);
        var level = Int(entry, "level", 0, where + ".");
        return new SnapshotItem(id, loc.X, loc.Y, level);
    }

    private void CheckRules(SnapshotData s, Rank rank)
    {
        var ch = s.Character;
        // The ranges come first because the mismatch message below indexes the name tables with
        // these two numbers.
        InRange("characterInfo.level", ch.Level, Rank.RealmCount - 1);
        InRange("characterInfo.littleLevel", ch.LittleLevel, Rank.StageCount - 1);
        InRange("characterInfo.career", ch.Career, 7);
        if (ch.Level != rank.Realm || ch.LittleLevel != rank.Stage)
            throw Impossible($"characterInfo is {Rank.RealmNames[ch.Level]}/{Rank.StageNames[ch.LittleLevel]}, not {rank}");

        var allowed = rules.AllowedBagSizes(rank.Realm);
        if (!allowed.Contains(s.GridSize))
            throw Impossible($"GridSize {s.GridSize} is not a bag size of {rank.RealmName} (allowed: {string.Join(", ", allowed)})");

        // The bag is built only after its size is found among the allowed ones, so an upload
        // cannot ask for a grid of arbitrary size.
        var bag = new BagModel<ItemRule>(new Int2(s.GridSize.Rows, s.GridSize.Columns));
        var items = s.Items ?? [];
        // Adds up the least each item can have cost at its level; the total is judged with the
        // gold, lives and wins after the loop.
        long leastCost = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var where = $"inventoryItems[{i}]";
            var rule = rules.FindItem(item.Id) ?? throw Impossible($"{where}: unknown item id {Quote(item.Id)}");
            if (item.Level is < 0 or > 2)
                throw Impossible($"{where}: level {item.Level} is outside 0..2");
            leastCost += ReachableRecord.LeastCost(rule.Price, item.Level);

            var at = new Int2(item.Row, item.Column);
            // The fit is tested against the items already laid, so of two overlapping items the
            // later in the list is blamed. In a 3 by 3 bag, an item one column wide and two rows
            // high at (2, 0) is refused for cell (3, 0).
            if (bag.FirstMisfit(rule.Shape, at) is { } bad)
                throw Impossible(bad.Outside
                    ? $"{where}: {Quote(item.Id)} at ({item.Row}, {item.Column}) covers cell ({bad.Row}, {bad.Column}) outside the bag"
                    : $"{where}: {Quote(item.Id)} at ({item.Row}, {item.Column}) overlaps another item at cell ({bad.Row}, {bad.Column})");
            // Marks the cells as taken; without it later items would never be seen to overlap this
            // one.
            bag.Cover(rule, at);
        }

        if (ReachableRecord.Problem(rank.Realm, rank.Stage, ch.Gold, ch.LeftLife, ch.WinCount, leastCost, ch.MoneyUpTime) is { } problem)
            throw new RefusedException(SnapshotVerdict.Unreachable(problem));
    }

    private static void InRange(string name, int value, int max)
    {
        if (value < 0 || value > max)
            throw Impossible($"{name} {value} is outside 0..{max}");
    }

    private static int Int(JsonElement obj, string name, int fallback, string prefix)
    {
        if (!obj.TryGetProperty(name, out var el))
            return fallback;
        // TryGetInt32 refuses fractions, exponents and overflow, so 3.0 and 2147483648 are both
        // malformed. An explicit null is refused too; only an absent member takes the fallback.
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out var value))
            return value;
        throw Malformed($"{prefix}{name} must be a 32-bit integer");
    }

    private static bool Bool(JsonElement obj, string name, bool fallback, string prefix)
    {
        if (!obj.TryGetProperty(name, out var el))
            return fallback;
        return el.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Malformed($"{prefix}{name} must be true or false"),
        };
    }

    /// <summary>A point must carry both members, as the game's point reader insists.</summary>
    private static (int X, int Y) Point(JsonElement el, string name)
    {
        if (el.ValueKind != JsonValueKind.Object)
            throw Malformed($"{name} must be an object with x and y");
        if (!el.TryGetProperty("x", out _) || !el.TryGetProperty("y", out _))
            throw Malformed($"{name} needs both x and y");
        // Both members are known to be present, so the fallback of 0 is never used.
        return (Int(el, "x", 0, name + "."), Int(el, "y", 0, name + "."));
    }

    /// <summary>Ids come from the upload; keep what goes into replies and logs short.</summary>
    private static string Quote(string text)
    {
        var shown = text.Length <= MaxQuotedLength ? text : text[..MaxQuotedLength] + "…";
        // control characters would let an upload write lines of its own into the log
        shown = string.Concat(shown.Select(c => char.IsControl(c) ? '?' : c));
        return $"'{shown}'";
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside ?? and
    /// switch expressions.
    /// </summary>
    private static RefusedException Malformed(string reason) => new(SnapshotVerdict.Malformed(reason));

    private static RefusedException Impossible(string reason) => new(SnapshotVerdict.Impossible(reason));

    private sealed class RefusedException(SnapshotVerdict verdict) : Exception(verdict.Reason)
    {
        public SnapshotVerdict Verdict { get; } = verdict;
    }
}
