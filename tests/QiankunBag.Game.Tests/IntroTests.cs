/*
 * Covers the introduction pages from their JSON file to the panel that shows them. The paging
 * tests build the panel alone through Panel, with pages made up by Page, and call Add directly;
 * one test clicks the real buttons in the full scene with the shipped pages. The rest feed
 * IntroContentLoader and GameContent a temporary folder and check which file, entry and problem
 * the ContentException names.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class IntroTests
{
    private static ZzIntroInfo Page(string t) => new() { title = t, description = t + "的说明" };

    /// <summary>The introduction panel alone, after its first frame (which hides it).</summary>
    private static (World w, HeadlessHost host, ZzIntroShow intro) Panel(params ZzIntroInfo[] pages)
    {
        var w = new World { RethrowComponentErrors = true };
        var host = new HeadlessHost(w);
        // Captured from inside the builder, because the prefab has to return the parent object
        // while the tests need the component below it.
        ZzIntroShow? intro = null;
        new Prefab("Intro", (ww, _) =>
        {
            intro = GuideAssembly.BuildIntro(ww, pages);
            return intro.gameObject.Parent!;
        }).Instantiate(w, null);
        host.Frame();
        // The world is handed over to the caller, which must dispose it; the tests do so through
        // _w.
        return (w, host, intro!);
    }

    [Fact]
    public void Pages_wrap_around_both_ways_and_the_page_is_kept_between_openings()
    {
        var (w, _, intro) = Panel(Page("一"), Page("二"), Page("三"));
        using var _w = w;
        Assert.False(intro.gameObject.activeSelf);

        intro.gameObject.SetActive(true);
        Assert.Equal("一[1/3]", intro.Title!.text);
        Assert.Equal("一的说明", intro.Description!.text);

        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // False steps forward and true steps back, so three steps over three pages return to
            // the first, and one step back from there wraps to the last.
            intro.Add(false);
            seen.Add(intro.Title.text);
        }
        Assert.Equal(["二[2/3]", "三[3/3]", "一[1/3]"], seen);

        intro.Add(true);
        Assert.Equal("三[3/3]", intro.Title.text);
        Assert.Equal("三的说明", intro.Description.text);

        // Closing and reopening must not reset the index, so the third page is still shown.
        intro.gameObject.SetActive(false);
        intro.gameObject.SetActive(true);
        Assert.Equal("三[3/3]", intro.Title.text);
    }

    [Fact]
    public void An_introduction_without_pages_shows_nothing_and_ignores_the_arrows()
    {
        var (w, _, intro) = Panel();
        using var _w = w;
        intro.gameObject.SetActive(true);
        intro.Add(true);
        intro.Add(false);
        // With no pages there is nothing to wrap around, so the index must stay at 0 in both
        // directions.
        Assert.Equal(0, intro.idx);
        Assert.Equal("", intro.Title!.text);
        Assert.Equal("", intro.Description!.text);
    }

    [Fact]
    public void A_bad_page_index_still_lands_on_a_page()
    {
        var (w, _, intro) = Panel(Page("一"), Page("二"));
        using var _w = w;
        intro.gameObject.SetActive(true);
        // C# remainders keep the sign of the left operand, so wrapping a negative index needs
        // care. Either of the two pages is accepted here; only an index outside the list fails.
        intro.idx = -3;
        intro.Add(false);
        Assert.InRange(intro.idx, 0, 1);
        // Emptying the list under an open panel must blank the title on the next step, not throw
        // or leave the old page standing.
        intro.allInfos.Clear();
        intro.Add(false);
        Assert.Equal("", intro.Title!.text);
    }

    [Fact]
    public void The_intro_button_opens_the_shipped_pages_in_the_scene()
    {
        using var f = new SceneFixture().Start();
        var pages = SceneFixture.Content.Intro;
        Assert.True(pages.Count >= 4);
        Assert.All(pages, p => Assert.False(string.IsNullOrWhiteSpace(p.title) || string.IsNullOrWhiteSpace(p.description)));

        // The panel starts hidden, so the search has to include inactive objects.
        var intro = f.World.FindObjectOfType<ZzIntroShow>(includeInactive: true)!;
        Assert.False(intro.gameObject.activeInHierarchy);
        f.Host.Click(ButtonNamed(f.World, "IntroButton"));
        Assert.True(intro.gameObject.activeInHierarchy);
        Assert.Equal($"{pages[0].title}[1/{pages.Count}]", intro.Title!.text);

        f.Host.Click(ButtonNamed(f.World, "IntroRight"));
        Assert.Equal($"{pages[1].title}[2/{pages.Count}]", intro.Title.text);
        // Page two is showing, so the first click returns to page one and the second wraps to the
        // last page.
        f.Host.Click(ButtonNamed(f.World, "IntroLeft"));
        f.Host.Click(ButtonNamed(f.World, "IntroLeft"));
        Assert.Equal($"{pages[^1].title}[{pages.Count}/{pages.Count}]", intro.Title.text);

        f.Host.Click(ButtonNamed(f.World, "IntroClose"));
        Assert.False(intro.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// Looked up anew for each click. Single throws when no button or more than one has the name,
    /// so a renamed or doubled button fails here.
    /// </summary>
    private static Button ButtonNamed(World w, string name) => w.FindObjectsOfType<Button>().Single(b => b.name == name);

    /// <summary>
    /// Entries are named by index, with the title added once it is known, and a title of only
    /// blanks counts as empty. The truncated file has an empty expected entry, which Contains
    /// accepts for any text, so that row checks only the file and the problem.
    /// </summary>
    [Theory]
    [InlineData("""{ }""", "pages", "missing")]
    [InlineData("""{ "pages": [ null ] }""", "pages[0]", "null")]
    [InlineData("""{ "pages": [ { "title": "一", "description": "甲" }, { "title": " ", "description": "乙" } ] }""", "pages[1]", "title is empty")]
    [InlineData("""{ "pages": [ { "title": "一" } ] }""", "pages[0] \"一\"", "description is empty")]
    [InlineData("""{ "pages": [ """, "", "malformed")]
    public void A_bad_intro_file_names_the_file_and_the_page(string json, string entry, string problem)
    {
        using var folder = new TempContent();
        File.WriteAllText(Path.Combine(folder.Path, "intro.json"), json);
        var e = Assert.Throws<ContentException>(() => IntroContentLoader.Load(folder.Path));
        Assert.Equal("intro.json", e.File);
        Assert.Contains(entry, e.Entry);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void The_game_content_does_not_load_without_its_introduction()
    {
        using var folder = new TempContent();
        // The other two files are copied from the real content, so the missing introduction is the
        // only thing that can stop the load.
        foreach (var name in new[] { "buffs.json", "items.json" })
            File.Copy(Path.Combine(ContentFolder.Locate(), name), Path.Combine(folder.Path, name));
        var e = Assert.Throws<ContentException>(() => GameContent.Load(folder.Path));
        Assert.Equal("intro.json", e.File);
    }

    private sealed class TempContent : IDisposable
    {
        /// <summary>
        /// This property hides System.IO.Path inside the class, which is why the constructor spells
        /// out the full name.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("qb-intro-").FullName;
        public TempContent() => File.WriteAllText(System.IO.Path.Combine(Path, "README.md"), "test content");
        /// <summary>
        /// Deletes recursively, because the tests add their own files to the folder.
        /// </summary>
        public void Dispose() => Directory.Delete(Path, true);
    }
}
