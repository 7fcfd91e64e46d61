using System.Text.Json;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>One rated build of a rank's ladder as the server lists it; <see cref="Place"/> counts from 1, best first.</summary>
public sealed record LadderEntry(
    int Place, long Id, double Rating, double Deviation, int Battles, double? WinRate, string Career,
    IReadOnlyList<ItemInfoInGrid> Items, bool Generated, bool Mine);

/// <summary>
/// A rank's ladder read from the server's JSON (<c>{"rank": ..., "builds": [...]}</c>, best first). The text
/// is the server's: members that are missing or of another kind read as nothing rather than failing the whole
/// board, and names are cleaned before anything shows them.
/// </summary>
public sealed class LadderBoard
{
    /// <summary>Longer names than this are cut: the server's text must not run out of its column.</summary>
    public const int MaxNameLength = 8;

    public string Rank { get; }
    public IReadOnlyList<LadderEntry> Builds { get; }
    /// <summary>How many builds the rank holds in all: the list may be its top and the asker's own only.</summary>
    public int Count { get; }

    private LadderBoard(string rank, IReadOnlyList<LadderEntry> builds, int count)
    {
        Rank = rank;
        Builds = builds;
        Count = Math.Max(count, builds.Count);
    }

    /// <summary>The places of the asker's own uploads, best first.</summary>
    public IReadOnlyList<int> MinePlaces => Builds.Where(b => b.Mine).Select(b => b.Place).ToList();

    /// <summary>The board, or null when the text is not a ladder at all (not JSON, no list of builds).</summary>
    public static LadderBoard? Read(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("builds", out var list) || list.ValueKind != JsonValueKind.Array)
                return null;
            var builds = new List<LadderEntry>();
            foreach (var b in list.EnumerateArray())
            {
                if (b.ValueKind != JsonValueKind.Object) continue;
                builds.Add(new LadderEntry(
                    Number(b, "place") is { } place && place >= 1 ? (int)Math.Min(place, int.MaxValue) : builds.Count + 1,
                    (long)Math.Clamp(Number(b, "id") ?? 0, -9e18, 9e18),
                    Number(b, "rating") ?? 0,
                    Number(b, "deviation") ?? 0,
                    (int)Math.Clamp(Number(b, "battles") ?? 0, 0, int.MaxValue),
                    Number(b, "winRate") is { } rate ? Math.Clamp(rate, 0, 1) : null,
                    Clean(String(b, "career")),
                    Items(b),
                    Bool(b, "generated"),
                    Bool(b, "mine")));
            }
            return new LadderBoard(String(root, "rank"), builds, (int)Math.Clamp(Number(root, "count") ?? 0, 0, int.MaxValue));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static List<ItemInfoInGrid> Items(JsonElement build)
    {
        var items = new List<ItemInfoInGrid>();
        if (!build.TryGetProperty("items", out var list) || list.ValueKind != JsonValueKind.Array) return items;
        foreach (var i in list.EnumerateArray())
        {
            if (i.ValueKind != JsonValueKind.Object) continue;
            var id = Clean(String(i, "id"));
            if (id.Length == 0) continue;
            var at = i.TryGetProperty("leftUpLocation", out var loc) && loc.ValueKind == JsonValueKind.Object
                ? new Int2(Whole(loc, "x"), Whole(loc, "y"))
                : Int2.Zero;
            items.Add(new ItemInfoInGrid(id, at, Whole(i, "level")));
        }
        return items;
    }

    private static double? Number(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)
            ? d
            : null;

    private static int Whole(JsonElement obj, string name) => (int)Math.Clamp(Math.Round(Number(obj, name) ?? 0), int.MinValue, int.MaxValue);

    private static string String(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static bool Bool(JsonElement obj, string name) => obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>No control characters, no colour tags (a text widget would read them), at most <see cref="MaxNameLength"/> characters.</summary>
    public static string Clean(string text)
    {
        var kept = new string(text.Where(c => !char.IsControl(c) && c != '<' && c != '>' && !char.IsSurrogate(c)).ToArray()).Trim();
        return kept.Length <= MaxNameLength ? kept : kept[..MaxNameLength] + "…";
    }
}
