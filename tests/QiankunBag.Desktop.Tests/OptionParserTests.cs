/*
 * Checks how a command line turns into DesktopOptions, a refusal with a reason, or a request for
 * help. Accepted lines go through Good, which insists on a result and hands back its Options; the
 * refused and help cases call OptionParser.Parse themselves and look at Error and Help. The
 * environment is handed in as a function, so the expected folders do not depend on the variables
 * of the machine running the tests.
 */
using QiankunBag.Desktop;

namespace QiankunBag.Desktop.Tests;

public class OptionParserTests
{
    /// <summary>
    /// XDG_DATA_HOME comes back as null here, which is why Defaults expects the data folder under
    /// HOME's .local/share.
    /// </summary>
    private static readonly Func<string, string?> Env = name => name switch
    {
        "HOME" => "/home/daoist",
        _ => null,
    };

    /// <summary>
    /// Puts the parser's own error in the failure message, so a line refused by mistake shows its
    /// reason instead of a null Options further on.
    /// </summary>
    private static DesktopOptions Good(params string[] args)
    {
        var r = OptionParser.Parse(args, Env);
        Assert.True(r.Options != null, $"expected success, got: {r.Error}");
        return r.Options!;
    }

    [Fact]
    public void Defaults()
    {
        var o = Good();
        Assert.Null(o.ServerUrl);
        Assert.Equal("/home/daoist/.local/share/qiankun-bag", o.DataDir);
        Assert.Equal(DesktopOptions.DefaultFont, o.FontFile);
        Assert.Null(o.ContentDir);
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
        Assert.Null(o.ScreenshotFile);
    }

    [Fact]
    public void EveryOptionIsRead_InBothSpellings()
    {
        // Also mixes case: the X in 1920X1080 and the .OTF ending must be accepted as their
        // lower-case forms are.
        var o = Good("--server", "http://127.0.0.1:5000/", "--data=/tmp/qb", "--font", "/f/a.OTF", "--content", "/c",
            "--size", "1920X1080", "--timings", "--battle", "--screenshot=/tmp/s.png", "--frames", "5");
        Assert.Equal(new Uri("http://127.0.0.1:5000/"), o.ServerUrl);
        Assert.Equal("/tmp/qb", o.DataDir);
        Assert.Equal("/f/a.OTF", o.FontFile);
        Assert.Equal("/c", o.ContentDir);
        Assert.Equal((1920, 1080), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("/tmp/s.png", o.ScreenshotFile);
        Assert.Equal(5, o.Frames);
        Assert.True(o.Timings);
        Assert.Null(o.QuitAfterFrames); // with a screenshot the frames are the screenshot's
        Assert.True(o.Battle);
        Assert.False(Good().Timings);
        Assert.False(Good().Battle);
        // With --timings and no screenshot, the frame count is when to quit. Alone, --frames is
        // refused, as a row of BadInputIsRefusedWithAReason shows.
        Assert.Equal(1, Good("--timings", "--frames", "1").QuitAfterFrames);
    }

    [Fact]
    public void ScreenshotWithoutFrames_UsesTheDefaultCount()
        => Assert.Equal(DesktopOptions.DefaultScreenshotFrames, Good("--screenshot", "/tmp/a.png").Frames);

    /// <summary>
    /// Only the absolute XDG_DATA_HOME is used; empty, relative and unset ones all fall back to
    /// HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg", null, "/xdg/qiankun-bag")]
    [InlineData("", "/home/a", "/home/a/.local/share/qiankun-bag")]
    [InlineData("relative/dir", "/home/a", "/home/a/.local/share/qiankun-bag")]
    [InlineData(null, "/home/a", "/home/a/.local/share/qiankun-bag")]
    public void DataFolderFollowsXdg(string? xdg, string? home, string expected)
        => Assert.Equal(expected, DesktopOptions.DefaultDataDir(n => n == "XDG_DATA_HOME" ? xdg : n == "HOME" ? home : null));

    /// <summary>
    /// The first string of a row is a fragment of the expected error, the rest is the command line.
    /// An option name is not taken as the value of the option before it, so "--data --size 800x600"
    /// lacks a value. "localhost:5000" reads as a URI whose scheme is "localhost", so it is refused
    /// like ftp. 100x100 and 99999x720 are well formed but out of range, and get the same message
    /// as a malformed size.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--data needs a value", "--data")]
    [InlineData("--data needs a value", "--data", "--size", "800x600")]
    [InlineData("--data needs a value", "--data=")]
    [InlineData("--size is given twice", "--size", "800x600", "--size=800x600")]
    [InlineData("--timings is given twice", "--timings", "--timings")]
    [InlineData("--server wants an http or https address", "--server", "ftp://host/")]
    [InlineData("--server wants an http or https address", "--server", "localhost:5000")]
    [InlineData("--font wants a .ttf or .otf file", "--font", "/usr/share/fonts/noto.ttc")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "1280")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "1280x720x2")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "-1280x720")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "100x100")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "99999x720")]
    [InlineData("--screenshot writes a PNG", "--screenshot", "shot.jpg")]
    [InlineData("--frames only goes with --screenshot", "--frames", "3")]
    [InlineData("--frames wants a whole number", "--screenshot", "a.png", "--frames", "0")]
    [InlineData("--frames wants a whole number", "--screenshot", "a.png", "--frames", "-3")]
    [InlineData("--frames wants a whole number", "--screenshot", "a.png", "--frames", "2.5")]
    [InlineData("it does not go with --battle", "--replay", "r.json", "--battle")]
    [InlineData("--replay needs a value", "--replay")]
    public void BadInputIsRefusedWithAReason(string reason, params string[] args)
    {
        var r = OptionParser.Parse(args, Env);
        // A refusal leaves both other outcomes unset, so a caller can tell it from success and
        // from help.
        Assert.Null(r.Options);
        Assert.False(r.Help);
        Assert.Contains(reason, r.Error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpIsNotAnError(string arg)
    {
        // Help comes last, after a valid option, to show that it need not stand first.
        var r = OptionParser.Parse(["--size", "800x600", arg], Env);
        Assert.True(r.Help);
        Assert.Null(r.Error);
    }
}
