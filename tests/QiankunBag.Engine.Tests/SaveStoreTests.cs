/*
 * Checks the save store from typed values in memory to the JSON files on disk. Most tests save
 * through one store and read through another opened on the same folder, so the values must survive
 * outside the first store's memory. Others write a file by hand first, to see how the store treats
 * damaged content, leftovers of an interrupted write or unreadable values. Errors filters the
 * shared log, and many tests assert on it because the store reports most trouble there and returns
 * a default instead of throwing. File names that could lead out of the folder are the exception
 * and do throw.
 */
using System.Text;
using QiankunBag.Engine;

namespace QiankunBag.Engine.Tests;

public enum TestRealm { Lianqi = 0, Zhuji = 1, Jindan = 2 }

/// <summary>
/// The numbers jump from 0 to 3, so a store that kept an enum by its position in the list would not
/// give Tianji back.
/// </summary>
public enum TestCareer { Wanli = 0, Tianji = 3 }

/// <summary>Shaped like the game's character record: public fields, enum fields.</summary>
public sealed record TestCharacter
{
    /// <summary>
    /// Record equality compares these public fields, so one Assert.Equal on a loaded character
    /// covers them all.
    /// </summary>
    public int gold;
    public TestRealm level;
    public int littleLevel;
    public TestCareer career;
    public int leftLife;
    public bool inBattle;
    public int winCount;
    public int moneyUpTime;
}

/// <summary>Shaped like a placed item, but positional (constructor-bound) to cover that path too.</summary>
public sealed record TestPlacedItem(int id, Int2 leftUpLocation, int level);

/// <summary>Same shape as <see cref="TestPlacedItem"/> under another name.</summary>
public sealed record OtherPlacedItem(int id, Int2 leftUpLocation, int level);

/// <summary>
/// The test framework makes a new instance for each test case, so the folder and the log start out
/// fresh every time.
/// </summary>
public sealed class SaveStoreTests : IDisposable
{
    /// <summary>
    /// Only a path is made here, not the folder. Tests that put files there by hand create it
    /// first, and one test relies on it staying absent.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qiankun-save-" + Guid.NewGuid().ToString("N"));
    private readonly GameLog _log = new();

    public void Dispose()
    {
        // the last saves of a test may still be on their way to the folder
        SaveWriter.Shared.WaitForAll(TimeSpan.FromSeconds(30));
        // The folder can be missing, for example after tests that use only an in-memory store, and
        // deleting it then would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Each call gives a new store with nothing loaded, while the folder and the log are shared
    /// with the earlier ones.
    /// </summary>
    private SaveStore Open() => SaveStore.InFolder(_folder, _log);

    /// <summary>
    /// The query runs anew at each use, so it also sees entries logged after an earlier look.
    /// </summary>
    private IEnumerable<string> Errors => _log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    private string SaveFile => Path.Combine(_folder, "save.json");

    /// <summary>
    /// No field has its default value, so a field lost on the way to disk or back makes the
    /// comparison fail.
    /// </summary>
    private static readonly TestCharacter Hero = new()
    {
        gold = 30, level = TestRealm.Jindan, littleLevel = 2, career = TestCareer.Tianji,
        leftLife = 3, inBattle = true, winCount = 7, moneyUpTime = 1,
    };

    private static readonly List<TestPlacedItem> Bag =
    [
        new(12, new Int2(0, 0), 1),
        new(40, new Int2(2, -1), 3),
    ];

    /// <summary>
    /// Has to stay in step with CheckEveryType: a key added here needs its check there, or it is
    /// saved but not tested.
    /// </summary>
    private static void SaveEveryType(SaveStore s)
    {
        s.Save("yes", true);
        s.Save("no", false);
        s.Save("int", int.MinValue);
        s.Save("ulongMax", ulong.MaxValue);
        // The value is 9007199254740993; passing through a double would turn it into
        // 9007199254740992.
        s.Save("ulongOdd", (1UL << 53) + 1); // the first integer a double cannot hold
        // Quotes, a line break and Chinese text cover both JSON escaping and characters outside
        // ASCII.
        s.Save("text", "乾坤袋 \"quoted\"\n第二行");
        s.Save("empty", "");
        s.Save("size", new Int2(-3, 7));
        s.Save("Character", Hero);
        s.Save("bag", Bag);
        s.Save("emptyBag", new List<TestPlacedItem>());
    }

    private static void CheckEveryType(SaveStore s)
    {
        Assert.True(s.Load<bool>("yes"));
        Assert.False(s.Load<bool>("no"));
        Assert.Equal(int.MinValue, s.Load<int>("int"));
        Assert.Equal(ulong.MaxValue, s.Load<ulong>("ulongMax"));
        Assert.Equal((1UL << 53) + 1, s.Load<ulong>("ulongOdd"));
        Assert.Equal("乾坤袋 \"quoted\"\n第二行", s.Load<string>("text"));
        Assert.Equal("", s.Load<string>("empty"));
        Assert.Equal(new Int2(-3, 7), s.Load<Int2>("size"));
        Assert.Equal(Hero, s.Load<TestCharacter>("Character"));
        Assert.Equal(Bag, s.Load<List<TestPlacedItem>>("bag"));
        // Assert.Empty fails on null, so an empty list must come back as a list and not as a
        // missing value.
        Assert.Empty(s.Load<List<TestPlacedItem>>("emptyBag"));
    }

    [Fact]
    public void EveryValueTypeSurvivesReopeningTheFolder()
    {
        SaveEveryType(Open());
        // There is no wait between saving and reopening: a second store must see what the first
        // one saved, even if the writer is still busy.
        var reopened = Open();
        CheckEveryType(reopened);
        Assert.Empty(Errors);

        // exact integers on disk, not doubles; Chinese stays readable
        var text = File.ReadAllText(SaveFile);
        // This is ulong.MaxValue written out in full; the next number is 2^53 + 1.
        Assert.Contains("18446744073709551615", text);
        Assert.Contains("9007199254740993", text);
        Assert.Contains("乾坤袋", text);
    }

    [Fact]
    public void InMemoryStoreKeepsTheSameTypedValuesAndTouchesNoDisk()
    {
        var s = SaveStore.InMemory(_log);
        SaveEveryType(s);
        CheckEveryType(s);
        // Without a folder there is no path to report either, so both are null.
        Assert.Null(s.Folder);
        Assert.Null(s.PathOf());
        Assert.Empty(Errors);
    }

    [Fact]
    public void LoadedRecordsAreCopiesNotTheSavedInstance()
    {
        var s = SaveStore.InMemory(_log);
        var list = new List<TestPlacedItem> { new(1, Int2.Zero, 1) };
        s.Save("bag", list);
        // Changes the list after it was saved. The store must have taken its own copy at the save,
        // so one item comes back and not two.
        list.Add(new TestPlacedItem(2, Int2.Zero, 1));
        Assert.Single(s.Load<List<TestPlacedItem>>("bag"));
    }

    [Fact]
    public void DefaultAndNamedFilesKeepSeparateKeys()
    {
        var s = Open();
        s.Save("USER_NAME", "abcDEF1234", "userSettings");
        // The same key goes into both files with different types, so a mix-up would show as a
        // wrong type and not just a wrong value.
        s.Save("USER_NAME", 5);
        s.Save("HasStarted", true);

        var r = Open();
        Assert.Equal("abcDEF1234", r.Load<string>("USER_NAME", "userSettings"));
        Assert.Equal(5, r.Load<int>("USER_NAME"));
        // Leaving out the file name and passing DefaultFile must mean the same file.
        Assert.Equal(5, r.Load<int>("USER_NAME", SaveStore.DefaultFile));
        Assert.True(r.KeyExists("HasStarted"));
        Assert.False(r.KeyExists("HasStarted", "userSettings"));
        Assert.True(File.Exists(Path.Combine(_folder, "userSettings.json")));
        Assert.Equal(Path.Combine(_folder, "userSettings.json"), r.PathOf("userSettings"));

        r.DeleteKey("USER_NAME");
        // The key was deleted from the default file only; its namesake in userSettings has to
        // survive.
        Assert.True(Open().KeyExists("USER_NAME", "userSettings"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void DeleteKeyRemovesOnlyThatKeyFromDisk()
    {
        var s = Open();
        s.Save("Inv_InvSize", new Int2(3, 3));
        s.Save("Inv_InvItems", Bag);
        s.DeleteKey("Inv_InvSize");
        // Deleting a key that is not there does nothing and, as the last check shows, logs no
        // error.
        s.DeleteKey("never saved");
        Assert.False(s.KeyExists("Inv_InvSize"));

        var r = Open();
        Assert.False(r.KeyExists("Inv_InvSize"));
        Assert.Equal(Bag, r.Load<List<TestPlacedItem>>("Inv_InvItems"));

        // a deleted key can be written again
        r.Save("Inv_InvSize", new Int2(4, 5));
        // A store opened afresh has to see the second value, so the earlier deletion must not hide
        // it.
        Assert.Equal(new Int2(4, 5), Open().Load<Int2>("Inv_InvSize"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void WrongTypeOrMissingKeyGivesDefaultAndLogsWithoutHarmingTheValue()
    {
        var s = Open();
        s.Save("ShopSeed", 123456789UL);
        s.Save("bag", Bag);

        // From here on come seven loads that cannot succeed: five with a wrong type and two with a
        // missing key. Each returns the default of the requested type.
        Assert.Equal(0, s.Load<int>("ShopSeed"));
        Assert.Null(s.Load<string>("ShopSeed"));
        Assert.Equal(default, s.Load<Int2>("ShopSeed"));
        // Both item records have the same members, so only the type's name tells them apart;
        // matching the shape alone would wrongly accept this.
        Assert.Null(s.Load<List<OtherPlacedItem>>("bag"));
        Assert.Null(s.Load<TestCharacter>("bag"));
        Assert.Equal(0, s.Load<int>("MaxDefeat"));
        Assert.Null(s.Load<TestCharacter>("Character", "userSettings"));

        // Takes a snapshot of the errors, so the checks that follow look at one fixed list.
        var errors = Errors.ToList();
        // One error for each load above. Unlike TryLoad, Load also reports a key that is missing.
        Assert.Equal(7, errors.Count);
        Assert.Contains(errors, m => m.Contains("\"ShopSeed\"") && m.Contains("ulong"));
        Assert.Contains(errors, m => m.Contains("\"MaxDefeat\""));

        // The failed loads must leave the stored value alone, both on disk and, on the next line,
        // in the store that made them.
        Assert.Equal(123456789UL, Open().Load<ulong>("ShopSeed"));
        Assert.Equal(Bag, s.Load<List<TestPlacedItem>>("bag"));
    }

    [Fact]
    public void ValueWithTheRightTagButUnreadableContentGivesDefault()
    {
        Directory.CreateDirectory(_folder);
        // The tag of "n" says int, so the type check passes and only reading "lots" as a number
        // fails. The entry "ok" shows that the rest of the file stays usable.
        File.WriteAllText(SaveFile, """{ "n": { "type": "int", "value": "lots" }, "ok": { "type": "int", "value": 4 } }""");
        var s = Open();
        Assert.Equal(0, s.Load<int>("n"));
        Assert.Equal(4, s.Load<int>("ok"));
        Assert.Single(Errors);
    }

    [Fact]
    public void WritesLeaveNoTemporaryFilesBehind()
    {
        var s = Open();
        for (int i = 0; i < 20; i++) s.Save("RefreshGold", i);
        s.Save("USER_NAME", "x", "userSettings");
        s.DeleteKey("RefreshGold");
        // Needed before listing the folder, since a write under way can still have its temporary
        // file there.
        s.WaitForWrites();

        var names = Directory.GetFiles(_folder).Select(Path.GetFileName).Order().ToArray();
        // The list is sorted because a directory listing has no promised order. Exactly two files
        // may remain after 22 changes.
        Assert.Equal(new[] { "save.json", "userSettings.json" }, names);
    }

    [Fact]
    public void InterruptedWriteKeepsTheOldFileAndItsTemporaryIsTidied()
    {
        var first = Open();
        first.Save("gold", 30);
        // The good file must be on disk before the leftover is placed beside it.
        first.WaitForWrites();
        // what a crash between writing and renaming leaves: a half-written temporary beside the good file
        var stray = SaveFile + ".0123abcd.tmp";
        // The text is cut off in the middle of an entry; if the store read it instead of
        // save.json, gold would be lost.
        File.WriteAllText(stray, "{ \"gold\": { \"type\": \"int\", \"val");

        var s = Open();
        Assert.Equal(30, s.Load<int>("gold"));
        Assert.Empty(Errors);
        // The leftover must be gone once the store has been used, without being reported or kept
        // as a damaged file.
        Assert.False(File.Exists(stray));
        Assert.False(Directory.GetFiles(_folder, "*.damaged-*").Any());
    }

    [Fact]
    public void FailedWriteIsLoggedNotThrownAndTheValueStaysForTheSession()
    {
        // a folder where the file should be makes the final rename fail
        Directory.CreateDirectory(SaveFile);
        var s = Open();
        s.Save("gold", 99);
        s.WaitForWrites();

        // The session goes on with the value in memory although nothing reached the disk.
        Assert.Equal(99, s.Load<int>("gold"));
        Assert.Contains(Errors, m => m.Contains(SaveFile));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    /// <summary>
    /// Several entries are valid JSON but have the wrong form. The file must be an object whose
    /// keys each hold an object with a string "type" and a "value", so [1, 2, 3] or a bare 30
    /// counts as damage to the whole file.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedContents => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("{ \"gold\": { \"type\": \"int\", ") },
        { "empty", [] },
        { "array at the top", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "bare value under a key", Encoding.UTF8.GetBytes("{ \"gold\": 30 }") },
        { "type not a string", Encoding.UTF8.GetBytes("{ \"gold\": { \"type\": 1, \"value\": 30 } }") },
        { "no value", Encoding.UTF8.GetBytes("{ \"gold\": { \"type\": \"int\" } }") },
        { "binary", [0xFF, 0xFE, 0x00, 0x7B, 0x80] },
        { "key not UTF-8", [.. "{\""u8, 0xC3, 0x28, .. "\": { \"type\": \"int\", \"value\": 1 } }"u8] },
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void DamagedFileIsMovedAsideReportedAndTheStoreCarriesOn(string what, byte[] content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(SaveFile, content);

        var s = Open();
        // This is the first access, and it makes the store read the file, find the damage and move
        // it aside.
        Assert.False(s.KeyExists("gold"));

        var moved = Assert.Single(Directory.GetFiles(_folder, "save.json.damaged-*"));
        // The bytes must match exactly, so that whatever is left in the damaged file can still be
        // examined.
        Assert.Equal(content, File.ReadAllBytes(moved));
        var error = Assert.Single(Errors);
        Assert.Contains(SaveFile, error);
        // The message names both the old path and the new one, so a reader of the log can find the
        // moved file.
        Assert.Contains(moved, error);

        s.Save("gold", 31);
        Assert.Equal(31, Open().Load<int>("gold"));
        // Still one error: the second store finds a good file with gold = 31 and has nothing to
        // report.
        Assert.Single(Errors);
        Assert.Equal(content, File.ReadAllBytes(moved));
    }

    [Fact]
    public void RepeatedDamageNeverOverwritesAnEarlierDamagedCopy()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(SaveFile, "first");
        // The answer does not matter here; asking for any key makes the store read the file and
        // move it aside.
        Open().KeyExists("x");
        File.WriteAllText(SaveFile, "second");
        Open().KeyExists("x");

        // Both texts must still exist, so the second copy needs a name of its own even when it is
        // made right after the first.
        var kept = Directory.GetFiles(_folder, "save.json.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first", "second" }, kept);
    }

    [Fact]
    public void DamagedSettingsFileLeavesTheDefaultFileAlone()
    {
        var first = Open();
        first.Save("HasGuidedDone", true);
        first.WaitForWrites();
        // Only the settings file is broken. Damage is handled file by file, so the default file
        // must load as before.
        File.WriteAllText(Path.Combine(_folder, "userSettings.json"), "}{");

        var s = Open();
        Assert.False(s.KeyExists("USER_NAME", "userSettings"));
        Assert.True(s.Load<bool>("HasGuidedDone"));
        Assert.Single(Directory.GetFiles(_folder, "userSettings.json.damaged-*"));
        Assert.Empty(Directory.GetFiles(_folder, "save.json.damaged-*"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData(".hidden")]
    [InlineData("x..y")]
    [InlineData("save*")]
    public void FileNamesThatCouldLeaveTheFolderAreRejected(string name)
    {
        // Opening the store does not create the folder; the last check depends on that.
        var s = Open();
        Assert.Throws<ArgumentException>(() => s.Save("k", 1, name));
        Assert.Throws<ArgumentException>(() => s.Load<int>("k", name));
        Assert.Throws<ArgumentException>(() => s.KeyExists("k", name));
        Assert.Throws<ArgumentException>(() => s.DeleteKey("k", name));
        // An in-memory store has no folder to leave, yet it keeps the same rule, so a bad name
        // also fails in tests that use no disk.
        Assert.Throws<ArgumentException>(() => SaveStore.InMemory(_log).Save("k", 1, name));
        // The name has to be refused before anything touches the disk, even before the folder is
        // made.
        Assert.False(Directory.Exists(_folder));
    }

    [Theory]
    [InlineData("/xdg/data", "/xdg/data/qiankun-bag")]
    [InlineData(null, "/home/me/.local/share/qiankun-bag")]
    [InlineData("", "/home/me/.local/share/qiankun-bag")]
    [InlineData("relative/data", "/home/me/.local/share/qiankun-bag")]
    public void DefaultDataFolderFollowsXdgDataHome(string? xdg, string expected)
    {
        // The variable lookup and the home folder are passed in, so the result does not depend on
        // the machine. An unset, empty or relative XDG_DATA_HOME falls back to .local/share under
        // the home folder; only an absolute path is used.
        var folder = SaveStore.DefaultDataFolder(v => v == "XDG_DATA_HOME" ? xdg : null, "/home/me");
        Assert.Equal(expected, folder);
    }

    [Fact]
    public void WorldKeepsAnInMemoryStoreByDefault()
    {
        using var world = new World();
        // No folder means nothing is written to disk, so code that makes a plain World cannot
        // touch a player's saves.
        Assert.Null(world.Save.Folder);
        world.Save.Save("MaxDefeat", 3);
        Assert.Equal(3, world.Save.Load<int>("MaxDefeat"));
    }
}
