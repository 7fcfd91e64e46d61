/*
 * Checks that BuffContent.Load accepts the shipped buff file and a minimal one, and that it
 * rejects faulty files with a ContentException naming file, entry and problem. File() builds valid
 * JSON whose two sections can be replaced one at a time, BadFiles() uses that to put one fault
 * into each case, and LoadText() writes the text to a temporary folder and loads it from there.
 */
namespace QiankunBag.Game.Tests;

public class BuffContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random name gives each
    /// case a folder of its own, which Dispose removes with its contents.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qiankun-buffs-" + Guid.NewGuid().ToString("N"));

    public BuffContentTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void The_shipped_file_loads_with_a_configuration_per_type_and_all_five_elements()
    {
        var content = BuffContent.Load(ContentFolder.Locate());
        // Walking the enum means that a newly added buff type fails here until the shipped file
        // describes it.
        foreach (var type in Enum.GetValues<ZzBuffType>())
        {
            var config = content.GetConfig(type);
            Assert.Equal(type, config._type);
            Assert.False(string.IsNullOrWhiteSpace(config.description));
        }
        var table = content.GenerateBuff.WuXingToAttach;
        var statuses = new Dictionary<ZzBuffType, ZzBuffType>
        {
            [ZzBuffType.Jin] = ZzBuffType.CuiRuo, [ZzBuffType.Mu] = ZzBuffType.YiSui, [ZzBuffType.Shui] = ZzBuffType.NiShui,
            [ZzBuffType.Huo] = ZzBuffType.RanShao, [ZzBuffType.Tu] = ZzBuffType.TuBeng,
        };
        foreach (var (element, status) in statuses)
        {
            // The order inside an element's list matters: its first entry has to be the status,
            // and further effects come after it.
            var first = table[element][0];
            Assert.Equal(status, first.buff!._type);
            Assert.True(first.IsTimeBuff());
            Assert.Equal(ZzBuffValue.EnemyStatus, first.valueType);
        }
        Assert.True(table[ZzBuffType.Shui].Count > 1);
        Assert.True(table[ZzBuffType.Huo].Count > 1);
        // Attached buffs must pair a timing and a value kind that their type allows.
        Assert.All(table.Values.SelectMany(l => l), b => Assert.True(b.ShowBuffInspector()));
        // elements have no amount, so their shop text must come from the fixed description
        Assert.False(string.IsNullOrEmpty(new ZzBuff { buff = content.GetConfig(ZzBuffType.Jin), timeType = ZzBuffTime.None, valueType = ZzBuffValue.None }
            .GenerateShopBuffDescription()));
    }

    /// <summary>
    /// The smallest valid attached buff. It leaves out prop, which then loads as 1.
    /// </summary>
    private const string Status = """{ "type": "CuiRuo", "timeType": "Time", "valueType": "EnemyStatus", "continueTime": 4 }""";

    /// <summary>
    /// Returns a complete valid file unless a section is passed in. In these raw strings double
    /// braces insert a value and single braces are JSON.
    /// </summary>
    private static string File(string? configs = null, string? wuXing = null)
    {
        configs ??= string.Join(",", Enum.GetValues<ZzBuffType>().Select(t => $$"""{ "type": "{{t}}", "name": "{{t}}", "description": "d" }"""));
        wuXing ??= string.Join(",", new[] { "Jin", "Mu", "Shui", "Huo", "Tu" }.Select(e => $"\"{e}\": [{Status}]"));
        return $$"""{ "configs": [{{configs}}], "wuXing": { {{wuXing}} } }""";
    }

    private BuffContent LoadText(string json)
    {
        // The namespace is spelled out because the File method above hides the System.IO class of
        // that name.
        System.IO.File.WriteAllText(Path.Combine(_folder, BuffContent.FileName), json);
        return BuffContent.Load(_folder);
    }

    [Fact]
    public void A_minimal_file_loads()
    {
        var content = LoadText(File());
        Assert.Equal(4f, content.GenerateBuff.WuXingToAttach[ZzBuffType.Tu][0].continueTime);
        Assert.Equal(1f, content.GenerateBuff.WuXingToAttach[ZzBuffType.Tu][0].prop);
    }

    public static TheoryData<string, string, string> BadFiles()
    {
        // Leaves 23 valid configurations at indexes 0 to 22, so an appended one is configs[23] and
        // a second appended one configs[24]. Adding a buff type to the enum shifts these expected
        // indexes.
        var withoutHeal = string.Join(",", Enum.GetValues<ZzBuffType>().Where(t => t != ZzBuffType.Heal)
            .Select(t => $$"""{ "type": "{{t}}", "name": "{{t}}", "description": "d" }"""));
        // Replaces the list of Jin alone and keeps the other four elements valid, so the reported
        // entry can come from nothing else.
        string Elements(string jin) => $"\"Jin\": [{jin}]," + string.Join(",", new[] { "Mu", "Shui", "Huo", "Tu" }.Select(e => $"\"{e}\": [{Status}]"));
        // A row holds the JSON, the start of the expected entry and a part of the message. Some
        // faults are valid buffs in the wrong place: Damage with a flat value is allowed, but not
        // as the first entry of an element, and a one-shot Damage is refused as the second because
        // attached buffs must be timed. The quoted "13" must fail although .NET enum parsing
        // accepts numerals. A misspelled key is reported with a path starting at "$", and broken
        // JSON as "$" itself.
        return new()
        {
            { File(configs: withoutHeal), "configs", "Heal" },
            { File(configs: withoutHeal + """,{ "type": "Heel", "name": "x", "description": "d" }"""), "configs[23]", "Heel" },
            { File(configs: withoutHeal + """,{ "type": "13", "name": "x", "description": "d" }"""), "configs[23]", "\"13\"" },
            { File(configs: withoutHeal + """,{ "type": "Heal", "name": "x", "description": "d" },{ "type": "Heal", "name": "y", "description": "d" }"""), "configs[24] (Heal)", "second" },
            { File(configs: withoutHeal + """,{ "type": "Heal", "description": "d" }"""), "configs[23] (Heal)", "name" },
            { File(wuXing: Elements("""{ "type": "CuiRuo", "timeType": "Once", "valueType": "EnemyStatus", "times": 1 }""")), "wuXing.Jin[0]", "timeType Once" },
            { File(wuXing: Elements("""{ "type": "Damage", "timeType": "Time", "valueType": "EnemyStatus", "continueTime": 2 }""")), "wuXing.Jin[0]", "valueType EnemyStatus" },
            { File(wuXing: Elements("""{ "type": "Damage", "timeType": "Time", "valueType": "Value", "continueTime": 2 }""")), "wuXing.Jin[0]", "EnemyStatus" },
            { File(wuXing: Elements("""{ "type": "CuiRuo", "timeType": "Time", "valueType": "EnemyStatus" }""")), "wuXing.Jin[0]", "continueTime" },
            { File(wuXing: Elements("""{ "type": "CuiRuo", "timeType": "Time", "valueType": "Enemy", "continueTime": 2 }""")), "wuXing.Jin[0]", "\"Enemy\"" },
            { File(wuXing: Elements(Status + """,{ "type": "Damage", "timeType": "Once", "valueType": "Value", "times": 2 }""")), "wuXing.Jin[1]", "Time" },
            { File(wuXing: Elements("")), "wuXing.Jin", "empty" },
            { File(wuXing: string.Join(",", new[] { "Jin", "Mu", "Shui", "Huo" }.Select(e => $"\"{e}\": [{Status}]"))), "wuXing", "Tu" },
            { File(wuXing: Elements(Status) + $",\"Damage\": [{Status}]"), "wuXing.Damage", "five elements" },
            { File(wuXing: Elements("""{ "type": "CuiRuo", "timeType": "Time", "valueType": "EnemyStatus", "contineTime": 4 }""")), "$.wuXing.Jin[0]", "contineTime" },
            { """{ "configs": [ { "type": "Jin", """, "$", "malformed JSON" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_name_the_file_the_entry_and_the_problem(string json, string entry, string problemPart)
    {
        var e = Assert.Throws<ContentException>(() => LoadText(json));
        Assert.Equal(BuffContent.FileName, e.File);
        // The entry is compared by its beginning and the message by a fragment, so wording may
        // change as long as place and cause are still named.
        Assert.StartsWith(entry, e.Entry);
        Assert.Contains(problemPart, e.Message);
    }
}
