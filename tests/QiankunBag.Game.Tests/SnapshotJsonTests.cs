/*
 * Fixes the JSON form of a bag snapshot and what becomes of input that does not fit it. BagHelper
 * writes and reads the text: the first tests compare exact strings, the next ones read them back,
 * and a table of broken texts must each fail with JsonException. Text that parses can still hold
 * impossible values, so SnapshotSanitizer runs afterwards and is tested on the parsed objects. It
 * returns null or a cleaned snapshot, and judges the items against a catalogue.
 */
using System.Text.Json;
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class SnapshotJsonTests
{
    /// <summary>
    /// The values differ from what a new CharacterInfo starts with (gold 30, leftLife 3,
    /// moneyUpTime 1), so a field lost on the way shows up. The second id holds a quote, a
    /// backslash and a newline to exercise escaping, and the unequal grid sides reveal swapped
    /// axes.
    /// </summary>
    private static ZzEnemySave Known() => new()
    {
        characterInfo = new CharacterInfo
        {
            gold = 42, level = CharacterLevel.Yuanying, littleLevel = CharacterLittleLevel.Hq,
            career = CharacterTpye.Wangfeng, leftLife = 2, inBattle = true, winCount = 11, moneyUpTime = 0,
        },
        inventoryItems = new List<ItemInfoInGrid> { new("青锋剑", new Int2(0, 1), 2), new("a\"b\\c\n", new Int2(3, 4), 0) },
        GridSize = new Int2(4, 5),
    };

    [Fact]
    public void A_snapshot_is_written_compact_in_field_order_with_numbers_for_enums_and_chinese_unescaped()
    {
        Assert.Equal(
            "{\"characterInfo\":{\"gold\":42,\"level\":3,\"littleLevel\":2,\"career\":7,\"leftLife\":2,\"inBattle\":true,\"winCount\":11,\"moneyUpTime\":0}," +
            "\"inventoryItems\":[{\"id\":\"青锋剑\",\"leftUpLocation\":{\"x\":0,\"y\":1},\"level\":2}," +
            "{\"id\":\"a\\\"b\\\\c\\n\",\"leftUpLocation\":{\"x\":3,\"y\":4},\"level\":0}]," +
            "\"GridSize\":{\"x\":4,\"y\":5}}",
            BagHelper.Serialize(Known()));
    }

    [Fact]
    public void Absent_members_are_written_as_null_and_an_envelope_carries_the_snapshot()
    {
        // GridSize is written as zeros and not as null, because a point is a value and has no
        // absent state.
        Assert.Equal("{\"characterInfo\":null,\"inventoryItems\":null,\"GridSize\":{\"x\":0,\"y\":0}}", BagHelper.Serialize(new ZzEnemySave()));
        var env = new HttpContent { code = 0, msg = "成功", data = new ZzEnemySave { GridSize = new Int2(3, 3) } };
        Assert.Equal("{\"code\":0,\"msg\":\"成功\",\"data\":{\"characterInfo\":null,\"inventoryItems\":null,\"GridSize\":{\"x\":3,\"y\":3}}}",
            BagHelper.Serialize(env));
    }

    [Fact]
    public void A_round_trip_keeps_every_field_and_both_points()
    {
        var back = BagHelper.DeSerialize<ZzEnemySave>(BagHelper.Serialize(Known()))!;
        var c = back.characterInfo!;
        Assert.Equal((42, CharacterLevel.Yuanying, CharacterLittleLevel.Hq, CharacterTpye.Wangfeng, 2, true, 11, 0),
            (c.gold, c.level, c.littleLevel, c.career, c.leftLife, c.inBattle, c.winCount, c.moneyUpTime));
        Assert.Equal(new Int2(4, 5), back.GridSize);
        Assert.Equal(2, back.inventoryItems!.Count);
        Assert.Equal(("青锋剑", new Int2(0, 1), 2), (back.inventoryItems[0].id, back.inventoryItems[0].leftUpLocation, back.inventoryItems[0].level));
        Assert.Equal("a\"b\\c\n", back.inventoryItems[1].id);
    }

    [Fact]
    public void Reading_takes_points_in_either_order_keeps_constructor_values_and_ignores_unknown_members()
    {
        // Here y comes before x, "extra" is an unknown member with nested content, and
        // characterInfo names just two fields. The fields left out keep their starting values 30,
        // 3 and 1, while the absent item list stays null.
        var s = BagHelper.DeSerialize<ZzEnemySave>(
            "{\"GridSize\":{\"y\":7,\"x\":6},\"extra\":[1,{\"a\":null}],\"characterInfo\":{\"level\":2,\"winCount\":5}}")!;
        Assert.Equal(new Int2(6, 7), s.GridSize);
        Assert.Null(s.inventoryItems);
        Assert.Equal((30, 3, 1, CharacterLevel.Jiedan, 5), (s.characterInfo!.gold, s.characterInfo.leftLife, s.characterInfo.moneyUpTime, s.characterInfo.level, s.characterInfo.winCount));

        // The text null is valid JSON and gives a null result without an exception, so callers
        // have to check for it.
        Assert.Null(BagHelper.DeSerialize<ZzEnemySave>("null"));
        var env = BagHelper.DeSerialize<HttpContent>("{\"code\":0,\"msg\":null,\"data\":null}")!;
        Assert.Null(env.data);
        // numbers outside an enumeration are read as they are; the sanitizer deals with them
        Assert.Equal(99, (int)BagHelper.DeSerialize<CharacterInfo>("{\"level\":99}")!.level);
    }

    /// <summary>
    /// Each entry is a complete input. A point needs both coordinates as whole numbers, and enums
    /// are accepted by number but not by name. The last entry shows that a member which is merely
    /// skipped still counts towards the nesting limit, 64 levels by default in System.Text.Json.
    /// </summary>
    public static TheoryData<string> Malformed => new()
    {
        "",
        "{\"characterInfo\":{\"gold\":30",                         // truncated
        "{\"GridSize\":{\"x\":1}}",                                  // point without y
        "{\"GridSize\":{\"y\":1}}",                                  // point without x
        "{\"GridSize\":[1,2]}",                                      // point of the wrong kind
        "{\"GridSize\":null}",
        "{\"GridSize\":{\"x\":1.5,\"y\":2}}",
        "{\"GridSize\":{\"x\":\"1\",\"y\":2}}",
        "{\"characterInfo\":{\"gold\":\"many\"}}",                   // wrong kind
        "{\"characterInfo\":{\"gold\":99999999999999999999999}}",    // huge number
        "{\"characterInfo\":{\"level\":\"Xian\"}}",                  // enum by name
        "{\"inventoryItems\":{\"id\":\"x\"}}",                       // object for a list
        "{\"inventoryItems\":[{\"leftUpLocation\":{\"x\":1e400,\"y\":0}}]}",
        "[]",
        "{\"characterInfo\":{}} trailing",
        "{\"x\":" + new string('[', 5000) + new string(']', 5000) + "}", // deep nesting in an unknown member
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_and_hostile_text_fails_with_a_json_error_only(string json)
    {
        // Assert.Throws demands exactly JsonException, so an overflow or format exception escaping
        // from a converter fails the test.
        Assert.Throws<JsonException>(() => BagHelper.DeSerialize<ZzEnemySave>(json));
    }

    [Fact]
    public void The_sanitizer_refuses_a_snapshot_without_record_and_clamps_everything_else_into_range()
    {
        var cat = new ZzAllItems { items = { GridFixture.Data("sword", "X", "X"), GridFixture.Data("dot", "X") } };
        Assert.Null(SnapshotSanitizer.Sanitize(null, cat));
        // A snapshot without characterInfo is refused as a whole, even with a usable grid size.
        Assert.Null(SnapshotSanitizer.Sanitize(new ZzEnemySave { GridSize = new Int2(3, 3) }, cat));

        // Parses without error, because these faults lie in the values and not in the JSON. The
        // sword covers rows 0 and 1 of column 0, which is why the dot at (1, 0) collides with it.
        var hostile = BagHelper.DeSerialize<ZzEnemySave>(
            "{\"characterInfo\":{\"level\":-4,\"littleLevel\":9,\"career\":1234},\"GridSize\":{\"x\":-1,\"y\":100000}," +
            "\"inventoryItems\":[{\"id\":\"sword\",\"leftUpLocation\":{\"x\":0,\"y\":0},\"level\":77}," +
            "{\"id\":\"dot\",\"leftUpLocation\":{\"x\":1,\"y\":0},\"level\":-3}," +       // overlaps the sword
            "{\"id\":\"dot\",\"leftUpLocation\":{\"x\":2147483647,\"y\":0},\"level\":0}," + // outside
            "{\"id\":\"ghost\",\"leftUpLocation\":{\"x\":0,\"y\":1},\"level\":0}," +        // unknown
            "null,{\"id\":\"dot\",\"leftUpLocation\":{\"x\":0,\"y\":6},\"level\":-3}]}")!;
        var safe = SnapshotSanitizer.Sanitize(hostile, cat)!;

        // The size is clamped per axis, -1 to 2 and 100000 to 7. Items are then judged against the
        // clamped bag, so the dot in column 6 still fits.
        Assert.Equal(new Int2(2, 7), safe.GridSize);
        Assert.Equal((CharacterLevel.Lianqi, CharacterLittleLevel.Hq, CharacterTpye.Wanli),
            (safe.characterInfo!.level, safe.characterInfo.littleLevel, safe.characterInfo.career));
        // Levels are clamped, 77 to 2 and -3 to 0, but places are not: an item that overlaps, lies
        // outside or is unknown is dropped, as is a null entry. The survivors keep their order.
        Assert.Equal(new[] { ("sword", 0, 0, 2), ("dot", 0, 6, 0) },
            safe.inventoryItems!.Select(e => (e.id, e.leftUpLocation.x, e.leftUpLocation.y, e.level)));
        // The result carries its own character record, so later changes to it do not reach the
        // parsed input.
        Assert.NotSame(hostile.characterInfo, safe.characterInfo);
    }

    [Fact]
    public void A_snapshot_padded_with_countless_unknown_entries_is_cut_short_with_a_bounded_log()
    {
        // The one valid dot comes after 100,000 unknown entries. It must be missing from the
        // result, which proves that reading stops early instead of going through the whole list.
        var cat = new ZzAllItems { items = { GridFixture.Data("dot", "X") } };
        var padded = new ZzEnemySave
        {
            characterInfo = new CharacterInfo(),
            GridSize = new Int2(3, 3),
            inventoryItems = Enumerable.Range(0, 100_000).Select(i => new ItemInfoInGrid("ghost\n" + i, new Int2(0, 0), 0))
                .Append(new ItemInfoInGrid("dot", new Int2(1, 1), 0)).ToList(),
        };
        var log = new GameLog();
        var safe = SnapshotSanitizer.Sanitize(padded, cat, log)!;
        Assert.Empty(safe.inventoryItems!);
        // For a 3 by 3 bag the limit works out to 18 + 17 + 1 = 36 entries, however long the list
        // is. At least one entry must be there, so the cut is not silent.
        Assert.InRange(log.Entries.Count, 1, 3 * 3 * 2 + 17 + 1);
        // The unknown ids contain a newline, which must not reach the log as it is, or one entry
        // would spread over several lines.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains('\n'));
    }
}
