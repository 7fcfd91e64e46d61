/*
 * Composes snapshot JSON by plain string interpolation and picks single fields out of reply
 * envelopes. Nothing is escaped, so ids and item texts must already be valid inside JSON.
 */
using System.Text.Json;

namespace QiankunBag.Server.Tests;

/// <summary>Builds snapshot JSON the way the game writes it, and reads reply envelopes.</summary>
internal static class Json
{
    /// <summary>A record as a run reaches it: the wins that lead to the rank, unless given.</summary>
    public static string Character(int level, int little, int gold = 12, int career = 3, int? wins = null, int lives = 3, int moneyUpTime = 1) =>
        $$$"""{"gold":{{{gold}}},"level":{{{level}}},"littleLevel":{{{little}}},"career":{{{career}}},"leftLife":{{{lives}}},"inBattle":false,"winCount":{{{wins ?? (level >= 7 ? 21 : level * 3 + little)}}},"moneyUpTime":{{{moneyUpTime}}}}""";

    public static string Item(string id, int x, int y, int level = 0) =>
        $$$"""{"id":"{{{id}}}","leftUpLocation":{"x":{{{x}}},"y":{{{y}}}},"level":{{{level}}}}""";

    /// <summary>
    /// Takes Character's defaults, so the win count follows the rank: level 2 with little 1 gives 2
    /// * 3 + 1 = 7, and level 7 or above gives 21.
    /// </summary>
    public static string Snapshot(int level, int little, int rows, int cols, params string[] items) =>
        Snapshot(Character(level, little), rows, cols, items);

    /// <summary>
    /// Rows go into GridSize.x and columns into GridSize.y; swapping them describes a different
    /// bag. With no items the list becomes an empty array.
    /// </summary>
    public static string Snapshot(string character, int rows, int cols, params string[] items) =>
        $$$"""{"characterInfo":{{{character}}},"inventoryItems":[{{{string.Join(",", items)}}}],"GridSize":{"x":{{{rows}}},"y":{{{cols}}}}}""";

    /// <summary>
    /// Returns the data as raw JSON text, a string that outlives the disposed document.
    /// </summary>
    public static string Data(string reply)
    {
        using var doc = JsonDocument.Parse(reply);
        return doc.RootElement.GetProperty("data").GetRawText();
    }

    public static int Code(string reply)
    {
        using var doc = JsonDocument.Parse(reply);
        return doc.RootElement.GetProperty("code").GetInt32();
    }

    public static string Msg(string reply)
    {
        using var doc = JsonDocument.Parse(reply);
        return doc.RootElement.GetProperty("msg").GetString()!;
    }
}
