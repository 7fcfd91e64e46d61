/*
 * Compares two ways of turning the same values into JSON, generated metadata and reflection, and
 * fails on any difference in the text. Snapshots go through BagHelper and are compared as strings,
 * saved values go through a SaveStore file on disk, and content files are read both ways and then
 * written out the same way. ByReflection supplies the counterpart options by swapping only the
 * type resolver, so a difference can come from nothing else. The test runner makes a new instance
 * per test, so each one has its own folder, removed in Dispose.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>
/// The JSON written from generated metadata (what the program compiled ahead of time has) against the JSON
/// reflection writes with the same settings (what every build wrote before): the same bytes for snapshots and
/// saved values, the same records read from the content files.
/// </summary>
public sealed class GeneratedJsonTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qb-genjson-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Works on a copy, because options cannot be changed once a serializer has used them. The copy
    /// keeps the naming, field and converter settings, and only the source of type information is
    /// replaced.
    /// </summary>
    private static JsonSerializerOptions ByReflection(JsonSerializerOptions like) =>
        new(like) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    // odd values on purpose: Chinese, what must be escaped, extremes, a negative point, a null list
    private static readonly CharacterInfo Hero = new()
    {
        gold = int.MaxValue, level = CharacterLevel.Dujie, littleLevel = CharacterLittleLevel.Hq, career = CharacterTpye.Lihe,
        leftLife = -1, inBattle = true, winCount = 12, moneyUpTime = 0,
    };

    private static readonly List<ItemInfoInGrid> Bag =
    [
        new("乾坤圈", new Int2(0, 0), 1),
        new("quote\"back\\slash\nline<tag>&'", new Int2(-3, int.MinValue), int.MaxValue),
        new("", default, 0),
    ];

    /// <summary>
    /// The name in each row only labels the case in the test output. The rows include objects left
    /// at their defaults and null members, where the two ways could differ in what they write or
    /// leave out.
    /// </summary>
    public static TheoryData<string, object> Snapshots => new()
    {
        { "a full snapshot", new ZzEnemySave { characterInfo = Hero, inventoryItems = Bag, GridSize = new Int2(5, 7) } },
        { "an empty snapshot", new ZzEnemySave() },
        { "the server's answer", new HttpContent { code = 200, msg = "对手\u0001\"来了\"", data = new ZzEnemySave { characterInfo = new CharacterInfo() } } },
        { "an answer without data", new HttpContent { code = -1, msg = null } },
        { "a character", Hero },
    };

    [Theory, MemberData(nameof(Snapshots))]
    public void Snapshots_are_the_bytes_reflection_wrote(string what, object value)
    {
        // The theory passes a plain object, so the switch restores the concrete type before each
        // call to the helper.
        var generated = value switch
        {
            ZzEnemySave s => BagHelper.Serialize(s),
            HttpContent h => BagHelper.Serialize(h),
            CharacterInfo c => BagHelper.Serialize(c),
            _ => throw new ArgumentException(what),
        };
        Assert.Equal(JsonSerializer.Serialize(value, value.GetType(), ByReflection(BagHelper.SnapshotOptions)), generated);
        // and read back to the same bytes
        var again = value switch
        {
            ZzEnemySave => BagHelper.Serialize(BagHelper.DeSerialize<ZzEnemySave>(generated)),
            HttpContent => BagHelper.Serialize(BagHelper.DeSerialize<HttpContent>(generated)),
            _ => BagHelper.Serialize(BagHelper.DeSerialize<CharacterInfo>(generated)),
        };
        // Comparing text with text shows a member that is written but not read back, as it would
        // return to its default and change the second output.
        Assert.Equal(generated, again);
    }

    [Fact]
    public void Saved_values_are_the_bytes_reflection_wrote()
    {
        var log = new GameLog();
        var store = SaveStore.InFolder(_folder, log);
        // Each save is a closure so that Save is called with the value's own static type. The
        // boxed copy beside it is what reflection encodes later.
        var values = new (string key, Action save, object value)[]
        {
            ("character", () => store.Save("character", Hero), Hero),
            ("bag", () => store.Save("bag", Bag), Bag),
            ("size", () => store.Save("size", new Int2(-4, 9)), new Int2(-4, 9)),
            ("seed", () => store.Save("seed", ulong.MaxValue), ulong.MaxValue),
            ("volume", () => store.Save("volume", 0.1f), 0.1f),
            ("nan", () => store.Save("nan", float.NaN), float.NaN),
            ("name", () => store.Save("name", "道友\"\\"), "道友\"\\"),
            ("started", () => store.Save("started", true), true),
        };
        foreach (var v in values) v.save();
        // The store writes in the background, so the file may only be read after this wait.
        store.WaitForWrites();
        Assert.Empty(log.Messages);

        var reflection = new JsonSerializerOptions
        {
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
            IncludeFields = true,
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        // both through the file's own writer settings, so only what the values encode to can differ
        static string Written(JsonElement e)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            // The writer has to be disposed before the buffer is read, since disposing flushes
            // what it still holds.
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                e.WriteTo(w);
            return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        using var file = JsonDocument.Parse(File.ReadAllBytes(store.PathOf()!));
        // The file keeps each entry under its key as an object, and only its "value" member is
        // compared.
        foreach (var (key, _, value) in values)
            Assert.Equal(Written(JsonSerializer.SerializeToElement(value, value.GetType(), reflection)),
                Written(file.RootElement.GetProperty(key).GetProperty("value")));
        // the game's records come back as they went in
        var reopened = SaveStore.InFolder(_folder, new GameLog());
        Assert.Equal(BagHelper.Serialize(Hero), BagHelper.Serialize(reopened.Load<CharacterInfo>("character")));
        Assert.Equal(Bag.Select(i => i.ToString()), reopened.Load<List<ItemInfoInGrid>>("bag").Select(i => i.ToString()));
    }

    [Fact]
    public void The_content_files_read_as_reflection_read_them()
    {
        var folder = ContentFolder.Locate();
        var reflection = ByReflection(ContentFolder.Json);
        // Both results are written with the same reflection options, so a difference can only come
        // from how the file was read.
        void Same<T>(string file)
        {
            var generated = ContentFolder.Read<T>(folder, file);
            var reflected = JsonSerializer.Deserialize<T>(File.ReadAllText(Path.Combine(folder, file)), reflection);
            Assert.Equal(JsonSerializer.Serialize(reflected, reflection), JsonSerializer.Serialize(generated, reflection));
        }
        Same<ItemCatalogFile>("items.json");
        Same<BuffFileJson>("buffs.json");
        Same<IntroFile>(IntroContentLoader.FileName);
    }
}
