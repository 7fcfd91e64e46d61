using System.Text.Encodings.Web;
using System.Text.Json;
using QiankunBag.Game;

namespace QiankunBag.Sim;

/// <summary>
/// The report's figures for a program to read: the seeds, per rank the battles, median length, capped battles,
/// gold spent, careers' win rates (by their Chinese names) and items (holders' win rate, lift where measured, the
/// share of the rank's builds holding it), and the player models' win rates per rank. Rates are fractions 0-1;
/// a rate with nothing behind it is null.
/// </summary>
internal static class ReportJson
{
    public static void Write(string path, GameContent content, BalancePool pool, IReadOnlyList<PlayerClimb.Cell> players, SeedRange seeds)
    {
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } dir) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteStartArray("seeds");
        w.WriteNumberValue(seeds.First);
        w.WriteNumberValue(seeds.Last);
        w.WriteEndArray();
        w.WriteStartArray("ranks");
        foreach (var r in pool.Ranks)
        {
            w.WriteStartObject();
            w.WriteString("rank", r.At.ToString());
            w.WriteNumber("battles", r.Battles);
            Number(w, "medianSeconds", r.MedianSeconds);
            w.WriteNumber("capped", r.Capped);
            Number(w, "goldSpent", r.GoldSpent);
            w.WriteStartObject("careers");
            foreach (var c in r.Careers) Number(w, BagHelper.GetEnumDescription(c.Career), c.WinRate);
            w.WriteEndObject();
            w.WriteStartArray("items");
            foreach (var i in r.Items)
            {
                w.WriteStartObject();
                w.WriteString("id", i.Id);
                // an item's id is also the name it is shown under
                w.WriteString("name", content.Items.GetItemById(i.Id)?.id ?? i.Id);
                Number(w, "holdersWinRate", i.HoldersWinRate);
                Number(w, "lift", i.Lift?.Lift ?? double.NaN);
                Number(w, "bought", i.Bought);
                w.WriteNumber("holders", i.Holders);
                w.WriteNumber("battles", i.Battles);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("players");
        foreach (var c in players)
        {
            w.WriteStartObject();
            w.WriteString("rank", c.At.ToString());
            w.WriteString("model", c.Model.Name());
            Number(w, "winRate", c.WinRate);
            w.WriteNumber("battles", c.Battles);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Number(Utf8JsonWriter w, string name, double value)
    {
        if (double.IsNaN(value) || double.IsInfinity(value)) w.WriteNull(name);
        else w.WriteNumber(name, Math.Round(value, 4));
    }
}
