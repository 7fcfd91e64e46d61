/*
 * Breaks the save of a running scene in three ways (a directory where save.json belongs, a record
 * over the size limit, a record that cannot be read) and checks what the banner then says. Each
 * test builds its store over _folder, runs a frame so that the banner can react, and reads it
 * through Banner and BannerText. The disk is checked as well, since the banner alone does not show
 * what was written.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>The banner that says progress cannot be saved, on the real scene over a real folder.</summary>
public sealed class SaveWarningTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case finds a save.json left by
    /// another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("qb-warning-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    private static GameObject Banner(SceneFixture f) =>
        f.World.Roots.First(r => r.name == ControlsAssembly.SaveWarningName + "Canvas").Find(ControlsAssembly.SaveWarningName)!;

    private static string BannerText(SceneFixture f) => Banner(f).GetComponentInChildren<Text>(true)!.text;

    [Fact]
    public void A_save_in_the_way_shows_the_banner_and_the_retry_writes_the_run_once_it_is_gone()
    {
        var blocked = Path.Combine(_folder, "save.json");
        // A directory that holds the save file's name makes the write fail on the real file
        // system.
        Directory.CreateDirectory(blocked);
        using var f = new SceneFixture(SaveStore.InFolder(_folder, new GameLog()));
        f.Start();
        f.Host.Frame();
        Assert.True(Banner(f).activeInHierarchy);
        Assert.StartsWith("进度无法保存：", BannerText(f));

        // play on: the progress lives in memory meanwhile
        f.Info.gold = 77;
        SLEvent.Trigger(f.World, ZzSaveLoadEventType.SaveCharacterInfo);
        Directory.Delete(blocked);
        f.Host.RunFor(ZzSaveWarning.DefaultRetrySeconds + 1);
        Assert.False(Banner(f).activeInHierarchy);
        // A second store over the same folder can know the 77 only from disk, not from the first
        // store's memory.
        Assert.Equal(77, SaveStore.InFolder(_folder, new GameLog()).Load<CharacterInfo>(SaveKeys.Character).gold);
    }

    [Fact]
    public void A_save_over_the_size_limit_shows_the_banner_and_keeps_the_last_save_on_disk()
    {
        using var f = new SceneFixture(SaveStore.InFolder(_folder, new GameLog()));
        f.Start();
        f.Host.Frame();
        // The start-up writes have to be finished, or the bytes read next could still change.
        f.World.Save.WaitForWrites();
        var path = Path.Combine(_folder, "save.json");
        var before = File.ReadAllBytes(path);
        // The baseline is far below the limit, so only the record added next can push it over.
        Assert.InRange(before.Length, 1, SaveStore.DefaultMaxFileBytes / 64);
        Assert.False(Banner(f).activeInHierarchy);

        f.World.Save.Save("Oversized", new string('x', (int)SaveStore.DefaultMaxFileBytes));
        f.Host.Frame();
        Assert.True(Banner(f).activeInHierarchy);
        Assert.Equal(ZzSaveWarning.ProblemText(SaveProblem.TooLarge), BannerText(f));
        Assert.Equal(before, File.ReadAllBytes(path));

        f.World.Save.DeleteKey("Oversized");
        f.Host.Frame();
        Assert.False(Banner(f).activeInHierarchy);
    }

    [Theory]
    [InlineData("of another kind", "\"type\": \"string\", \"value\": \"a record written by something else\"")]
    [InlineData("whose gold does not read", "\"type\": \"CharacterInfo\", \"value\": {\"gold\": \"lots\", \"level\": 3, \"leftLife\": 2, \"winCount\": 9}")]
    public void A_character_record_that_does_not_read_is_kept_aside_and_said(string what, string entry)
    {
        var path = Path.Combine(_folder, "save.json");
        var before = "{\"Character\": {" + entry + "}, \"MaxDefeat\": {\"type\": \"int\", \"value\": 9}}";
        File.WriteAllText(path, before);

        using var f = new SceneFixture(SaveStore.InFolder(_folder, new GameLog()));
        f.Start();
        f.Host.Frame();
        var copy = Assert.Single(Directory.GetFiles(_folder, "save.json.damaged-*"));
        Assert.True(before == File.ReadAllText(copy), what);
        Assert.True(Banner(f).activeInHierarchy);
        Assert.Equal(ZzSaveWarning.CopyKeptText, BannerText(f));
        // This notice goes away by itself, without the unreadable record being repaired.
        f.Host.RunFor(ZzSaveWarning.CopyNoticeSeconds + 0.5f);
        Assert.False(Banner(f).activeInHierarchy);
    }
}
