/*
 * Loads the game's rules through GameContent.Load, from the shipped folder or from a temporary one
 * with chosen files, and checks what comes out or which ContentException is thrown. The career
 * tests build their folder with WithCareers, which copies the other shipped files so that only
 * careers.json varies. Errors are judged by their file, entry and problem, because those tell a
 * content author where to look. TempContent owns its folder and deletes it on disposal, so a test
 * must finish loading before it leaves its using scope.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class GameContentTests
{
    [Fact]
    public void Shipped_content_loads_with_item_buffs_bound_to_their_configurations()
    {
        // Without an argument the shipped folder is used. An unbound buff would only show up as
        // null on the item, so each one is checked.
        var content = GameContent.Load();
        Assert.NotEmpty(content.Items.items);
        foreach (var item in content.Items.items)
            foreach (var b in item.buff)
                Assert.NotNull(b.buff);
    }

    [Fact]
    public void An_item_buff_that_breaks_the_rules_names_the_item_and_the_entry()
    {
        using var folder = new TempContent();
        File.Copy(Path.Combine(ContentFolder.Locate(), "buffs.json"), Path.Combine(folder.Path, "buffs.json"));
        // Only the buff's type is wrong here. The file is valid JSON, so the error must come from
        // binding the buff and not from parsing.
        File.WriteAllText(Path.Combine(folder.Path, "items.json"), """
            { "items": [ { "id": "木剑", "shape": ["X"], "buff": [ { "type": "NoSuchBuff", "timeType": "Time", "valueType": "Value" } ] } ] }
            """);
        var e = Assert.Throws<ContentException>(() => GameContent.Load(folder.Path));
        Assert.Equal("items.json", e.File);
        Assert.Contains("木剑", e.Entry);
        Assert.Contains("buff[0]", e.Entry);
    }

    /// <summary>A content folder of the shipped rules with the given careers.json (none when null).</summary>
    private static TempContent WithCareers(string? careersJson)
    {
        var folder = new TempContent();
        foreach (var name in new[] { "items.json", "buffs.json", "intro.json" })
            File.Copy(Path.Combine(ContentFolder.Locate(), name), Path.Combine(folder.Path, name));
        // Writing no file at all is a valid case: the load then falls back to the standard table.
        if (careersJson != null) File.WriteAllText(Path.Combine(folder.Path, CareerContentLoader.FileName), careersJson);
        return folder;
    }

    [Fact]
    public void A_career_table_plays_its_values_and_what_it_leaves_out_plays_as_first_designed()
    {
        // The text also holds a comment and a trailing comma, both of which the loader must
        // accept.
        using var folder = WithCareers("""
            // only one career, and only one of its values
            { "careers": [ { "career": "Wanli", "overrides": { "pMaxHpBase": 44 } }, ] }
            """);
        var content = GameContent.Load(folder.Path);
        var wanli = content.Careers.Of(CharacterTpye.Wanli);
        // a listed career departs in what it lists and nothing else: the standard Wanli's other departures are gone
        Assert.Equal((44f, ZzCDefaultProperty.onceEnergy, ZzCDefaultProperty.dodge), (wanli.pMaxHpBase, wanli.onceEnergyBase, wanli.dodgeBase));
        // a number outside the table plays the file's Wanli
        Assert.Same(wanli, content.Careers.Of((CharacterTpye)99));
        // Careers the file leaves out are the very instances of the standard table, not copies, so
        // Same is the right check.
        foreach (var career in Enum.GetValues<CharacterTpye>().Where(c => c != CharacterTpye.Wanli))
            Assert.Same(CareerTable.Standard.Of(career), content.Careers.Of(career));

        // a character plays the table of its world; the careers are part of the rules a replay is checked against
        var w = new World();
        // The table must be in the world before SetDefaultBattleProperty runs, because the
        // character takes its base values from there.
        w.SetSingleton(content.Careers);
        var c = w.CreateObject("c").AddComponent(new ZzCharacter { _info = new CharacterInfo { career = CharacterTpye.Wanli } });
        c.SetDefaultBattleProperty();
        Assert.Equal(44f, c.pMaxHpBase);
        using var without = WithCareers(null);
        var standard = GameContent.Load(without.Path);
        Assert.Same(CareerTable.Standard, standard.Careers);
        // The two folders differ only in careers.json, so unequal hashes prove that the career
        // table counts towards the hash.
        Assert.NotEqual(standard.Hash, content.Hash);
    }

    /// <summary>
    /// Each row is the file's text, a fragment that locates the fault and a fragment of the
    /// problem. Where the JSON itself cannot be read the problem is "malformed JSON", which covers
    /// a wrong value type and a misspelt property alike.
    /// </summary>
    public static TheoryData<string, string, string> BadCareerFiles => new()
    {
        { """{ "careers": null }""", "careers", "missing" },
        { """{ "careers": [ null ] }""", "careers[0]", "null" },
        { """{ "careers": [ { "career": "Zhangsan", "overrides": {} } ] }""", "careers[0]", "not one of Wanli, Xigu" },
        // a number would quietly mean another career once the list is reordered
        { """{ "careers": [ { "career": "3", "overrides": {} } ] }""", "careers[0]", "not one of" },
        { """{ "careers": [ { "career": "Xigu", "overrides": {} }, { "career": "Xigu", "overrides": {} } ] }""", "careers[1] \"Xigu\"", "twice" },
        { """{ "careers": [ { "career": "Xigu" } ] }""", "careers[0] \"Xigu\"", "overrides are missing" },
        { """{ "careers": [ { "career": "Xigu", "overrides": { "pMaxHP": 30 } } ] }""", "careers[0] \"Xigu\": pMaxHP", "no such value" },
        { """{ "careers": [ { "career": "Xigu", "overrides": { "recieveSpeedBase": 0 } } ] }""", "recieveSpeedBase", "above 0" },
        { """{ "careers": [ { "career": "Honggu", "overrides": { "dodgeBase": 1.5 } } ] }""", "careers[0] \"Honggu\": dodgeBase", "0 to 1" },
        { """{ "careers": [ { "career": "Honggu", "overrides": { "dodgeBase": "much" } } ] }""", "dodgeBase", "malformed JSON" },
        { """{ "careers": [ { "career": "Honggu", "overides": {} } ] }""", "overides", "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(BadCareerFiles))]
    public void A_bad_career_table_stops_the_load_naming_the_file_the_entry_and_the_problem(string json, string entry, string problem)
    {
        using var folder = WithCareers(json);
        var e = Assert.Throws<ContentException>(() => GameContent.Load(folder.Path));
        Assert.Equal("careers.json", e.File);
        // Entry and problem are joined first, so the locating fragment may stand in either one or
        // run across both.
        Assert.Contains(entry, e.Entry + ": " + e.Problem);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void The_shipped_career_table_lists_every_career()
    {
        // Reads the raw file, because a loaded table would hide a gap: a missing career silently
        // plays the standard one. Comparing sorted names also catches duplicates and unknown
        // names.
        var file = ContentFolder.Read<CareerFile>(ContentFolder.Locate(), CareerContentLoader.FileName);
        Assert.Equal(Enum.GetNames<CharacterTpye>().Order(), file.careers!.Select(c => c!.career!).Order());
    }

    private sealed class TempContent : IDisposable
    {
        /// <summary>
        /// Inside this class Path means this property, which is why the constructor spells out
        /// System.IO.Path. The initializer runs before the constructor body, so the folder exists
        /// when the file is written.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("qb-content-").FullName;
        public TempContent() => File.WriteAllText(System.IO.Path.Combine(Path, "README.md"), "test content");
        public void Dispose() => Directory.Delete(Path, true);
    }
}
