/*
 * Checks the order in which FontLocator.Find tries its sources, using a temporary folder as the
 * program's own and a delegate in place of fontconfig. Some results depend on whether
 * DesktopOptions.DefaultFont exists on the machine, so the tests look for that file themselves.
 */
namespace QiankunBag.Desktop.Tests;

public sealed class FontLocatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder, which Dispose removes.
    /// </summary>
    private readonly string _program = Directory.CreateTempSubdirectory("qb-fontloc-").FullName;

    public void Dispose() => Directory.Delete(_program, true);

    private static DesktopOptions Options(string? font = null) => font == null
        ? new DesktopOptions { DataDir = "/tmp" }
        : new DesktopOptions { DataDir = "/tmp", FontFile = font, FontGiven = true };

    /// <summary>
    /// The file is empty: these tests compare paths and never load the font.
    /// </summary>
    private string OwnCopy()
    {
        var dir = Directory.CreateDirectory(Path.Combine(_program, FontLocator.PackageFolder)).FullName;
        var file = Path.Combine(dir, FontLocator.FileName);
        File.WriteAllText(file, "");
        return file;
    }

    [Fact]
    public void The_order_is_the_option_the_package_copy_the_Debian_package_then_fontconfig()
    {
        var elsewhere = Path.Combine(_program, "other.ttf");
        File.WriteAllText(elsewhere, "");
        string? asked = null;
        // Notes in asked that fontconfig was consulted, and always has an answer, so a null result
        // means the search stopped before reaching it.
        Func<string?> fc = () => { asked = "yes"; return elsewhere; };

        // --font wins, and a missing one is an error rather than a silent fallback
        Assert.Equal(elsewhere, FontLocator.Find(Options(elsewhere), _program, out _, fc));
        Assert.Null(FontLocator.Find(Options("/nonexistent/x.ttf"), _program, out var problem, fc));
        Assert.Contains("/nonexistent/x.ttf", problem);

        var own = OwnCopy();
        Assert.Equal(own, FontLocator.Find(Options(), _program, out _, fc));
        // Covers all the calls so far: neither the option, found or missing, nor the package copy
        // let the search go on to fontconfig.
        Assert.Null(asked);

        File.Delete(own);
        var found = FontLocator.Find(Options(), _program, out _, fc);
        Assert.Equal(File.Exists(DesktopOptions.DefaultFont) ? DesktopOptions.DefaultFont : elsewhere, found);
    }

    [Fact]
    public void Without_any_font_the_message_says_where_it_looked()
    {
        if (File.Exists(DesktopOptions.DefaultFont)) return;   // the Debian package is installed here: nothing to miss
        Assert.Null(FontLocator.Find(Options(), _program, out var problem, () => null));
        Assert.Contains("fontconfig", problem);
    }
}
