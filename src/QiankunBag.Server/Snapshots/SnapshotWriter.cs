/*
 * Renders a SnapshotData as JSON text, both for uploads the validator accepted and for generated
 * opponents, so the two share one layout. The order of the write calls is the order of the members
 * in the text. Names and the x/y mapping mirror what SnapshotValidator reads, so change them
 * together.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace QiankunBag.Server.Snapshots;

/// <summary>
/// Writes snapshots the way the game writes them: compact, members in the record's field
/// order, enumerations as numbers, points as {"x":..,"y":..}, non-ASCII left unescaped.
/// </summary>
internal static class SnapshotWriter
{
    /// <summary>
    /// The relaxed encoder still escapes quotes, backslashes and control characters, so an id
    /// cannot break out of its string.
    /// </summary>
    private static readonly JsonWriterOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    public static string Write(SnapshotData snapshot)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it, so this block must close before the buffer is read.
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();

            var ch = snapshot.Character;
            w.WriteStartObject("characterInfo");
            w.WriteNumber("gold", ch.Gold);
            w.WriteNumber("level", ch.Level);
            w.WriteNumber("littleLevel", ch.LittleLevel);
            w.WriteNumber("career", ch.Career);
            w.WriteNumber("leftLife", ch.LeftLife);
            w.WriteBoolean("inBattle", ch.InBattle);
            w.WriteNumber("winCount", ch.WinCount);
            w.WriteNumber("moneyUpTime", ch.MoneyUpTime);
            w.WriteEndObject();

            if (snapshot.Items is null)
            {
                w.WriteNull("inventoryItems");
            }
            else
            {
                w.WriteStartArray("inventoryItems");
                foreach (var item in snapshot.Items)
                {
                    w.WriteStartObject();
                    w.WriteString("id", item.Id);
                    // The row goes out as x: row 1, column 2 becomes {"x":1,"y":2}.
                    WritePoint(w, "leftUpLocation", item.Row, item.Column);
                    w.WriteNumber("level", item.Level);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }

            WritePoint(w, "GridSize", snapshot.GridSize.Rows, snapshot.GridSize.Columns);
            w.WriteEndObject();
        }
        // GetBuffer hands back the whole backing array, which can be longer than what was written;
        // Length cuts off the unused tail.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WritePoint(Utf8JsonWriter w, string name, int x, int y)
    {
        w.WriteStartObject(name);
        w.WriteNumber("x", x);
        w.WriteNumber("y", y);
        w.WriteEndObject();
    }
}
