using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace QiankunBag.Server.Ladder;

/// <summary>The ladder of a rank as JSON, builds by rating: what the game's 天梯 and any other program read.</summary>
internal static class LadderJson
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <param name="views">the rank's builds best first, each with its place in the whole rank (from 1)</param>
    /// <param name="count">how many builds the rank holds in all (the list may be its top only)</param>
    public static string Write(Rank rank, IReadOnlyList<(int Place, LadderView View)> views, int count, string asker)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            w.WriteString("rank", rank.ToString());
            w.WriteNumber("count", count);
            w.WriteStartArray("builds");
            foreach (var (place, view) in views)
            {
                var b = view.Build;
                w.WriteStartObject();
                w.WriteNumber("id", b.Id);
                w.WriteNumber("place", place);
                w.WriteNumber("rating", Math.Round(b.Rating.Value, 1));
                w.WriteNumber("deviation", Math.Round(b.Rating.Deviation, 1));
                w.WriteNumber("volatility", Math.Round(b.Rating.Volatility, 6));
                w.WriteNumber("battles", b.Battles);
                if (b.WinRate is { } rate) w.WriteNumber("winRate", Math.Round(rate, 4));
                else w.WriteNull("winRate");
                w.WriteString("career", view.Career);
                w.WriteStartArray("items");
                foreach (var item in view.Items)
                {
                    w.WriteStartObject();
                    w.WriteString("id", item.id);
                    w.WriteNumber("level", item.level);
                    w.WriteStartObject("leftUpLocation");
                    w.WriteNumber("x", item.leftUpLocation.x);
                    w.WriteNumber("y", item.leftUpLocation.y);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteBoolean("generated", b.Generated);
                w.WriteBoolean("mine", IsMine(b, asker));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static bool IsMine(LadderBuild b, string asker) =>
        !b.Generated && b.Uploader.Length > 0 && string.Equals(b.Uploader, asker, StringComparison.Ordinal);
}
