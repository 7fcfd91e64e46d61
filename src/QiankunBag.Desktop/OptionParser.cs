/*
 * Turns the argument list into a filled DesktopOptions, an error message or a help request, all
 * carried by ParsedOptions. Parse first walks the arguments, collecting flags in a set and raw
 * value strings in a dictionary. Only then does it check and convert each value, so a misspelt
 * option is reported before a bad value that precedes it. The first problem found ends the parse,
 * and nothing is printed here.
 */
using System.Globalization;

namespace QiankunBag.Desktop;

/// <summary>The outcome of reading the command line: options, a help request, or an error message.</summary>
internal sealed record ParsedOptions(DesktopOptions? Options, string? Error, bool Help)
{
    /// <summary>
    /// Ok and Fail each fill one of Options and Error. The help result, built directly in Parse,
    /// leaves both null, so Help has to be tested before a null Options is taken for an error.
    /// </summary>
    public static ParsedOptions Ok(DesktopOptions o) => new(o, null, false);
    public static ParsedOptions Fail(string message) => new(null, message, false);
}

/// <summary>Reads the desktop program's command line (<c>--name value</c> or <c>--name=value</c>).</summary>
internal static class OptionParser
{
    public const string Usage = """
        usage: QiankunBag [options]
          --server URL         snapshot server (http or https); none starts the embedded server
          --data DIR           folder for saves and the log (default $XDG_DATA_HOME/qiankun-bag
                               or ~/.local/share/qiankun-bag)
          --font FILE          .ttf/.otf font (default: the package's own LXGW WenKai, then
                               fonts-lxgw-wenkai's, then a CJK font fontconfig knows)
          --content DIR        content folder (default: the nearest 'content' above the program)
          --size WxH           window size in pixels (default: the last size, else 1280x720)
          --screenshot FILE    render some frames, write a PNG of the window and quit
          --frames N           frames to render before the screenshot (default 30), or with --timings
                               alone, before quitting
          --timings            print how long each step of the start took, once the first frame is drawn
          --probe              play a scripted menu, shop and battle, print the cost of each frame and quit
                               (writes a save: use with a --data folder of its own)
          --battle             skip the start menu and go straight into a battle (a sample bag when
                               the saved one is empty; marks the guide as seen); a screenshot's
                               frames then count from the battle's opening
          --replay FILE        play a kept replay (data folder/replays/...) and quit when it is left;
                               reads and writes no save
          --help               this text
        """;

    /// <summary>
    /// Names are matched exactly and case-sensitively against these two arrays, and Parse looks the
    /// values up again by the same literals. A new option therefore needs an entry here, a read in
    /// Parse and a line in Usage.
    /// </summary>
    private static readonly string[] ValueOptions = ["--server", "--data", "--font", "--content", "--size", "--screenshot", "--frames", "--replay"];
    private static readonly string[] FlagOptions = ["--timings", "--probe", "--battle"];

    public static ParsedOptions Parse(IReadOnlyList<string> args, Func<string, string?> env)
    {
        var values = new Dictionary<string, string>();
        var flags = new HashSet<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h") return new ParsedOptions(null, null, true);
            // Flags are compared as whole arguments, so "--probe=1" is no flag and ends below as
            // an unknown option '--probe'.
            if (FlagOptions.Contains(arg))
            {
                if (!flags.Add(arg)) return ParsedOptions.Fail($"{arg} is given twice");
                continue;
            }
            string name = arg, value;
            // The first '=' splits, so "--data=a=b" gives the value "a=b". An index above 2
            // demands a name after the dashes: "--=x" stays whole and is reported as unknown.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--") && eq > 2) name = arg[..eq];
            if (!ValueOptions.Contains(name))
                return ParsedOptions.Fail(arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'");
            // Taking the following argument also advances i, so the loop doesn't read it again as
            // an option. A value that itself starts with "--" is accepted only in the '=' form.
            if (eq > 2 && arg.StartsWith("--")) value = arg[(eq + 1)..];
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--")) value = args[++i];
            else return ParsedOptions.Fail($"{name} needs a value");
            // Catches "--data=" as well as an empty quoted argument; Path.GetFullPath below would
            // throw on an empty string.
            if (value.Length == 0) return ParsedOptions.Fail($"{name} needs a value");
            if (!values.TryAdd(name, value)) return ParsedOptions.Fail($"{name} is given twice");
        }

        Uri? server = null;
        if (values.TryGetValue("--server", out var s))
        {
            // Being absolute is not enough: "localhost:8080" parses with "localhost" as its
            // scheme, so the scheme is checked too.
            if (!Uri.TryCreate(s, UriKind.Absolute, out server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
                return ParsedOptions.Fail($"--server wants an http or https address, not '{s}'");
        }

        var font = values.GetValueOrDefault("--font", DesktopOptions.DefaultFont);
        // The default font passes through this check as well, so DefaultFont must keep one of
        // these extensions or every start without --font fails.
        var ext = Path.GetExtension(font).ToLowerInvariant();
        if (ext is not (".ttf" or ".otf"))
            return ParsedOptions.Fail($"--font wants a .ttf or .otf file (raylib cannot read '{ext}'), not '{font}'");

        int w = DesktopOptions.DefaultWidth, h = DesktopOptions.DefaultHeight;
        if (values.TryGetValue("--size", out var size) && !TryParseSize(size, out w, out h))
            return ParsedOptions.Fail($"--size wants WIDTHxHEIGHT between 320x180 and 16384x16384, not '{size}'");

        var shot = values.GetValueOrDefault("--screenshot");
        if (shot != null && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return ParsedOptions.Fail($"--screenshot writes a PNG; give a file ending in .png, not '{shot}'");

        int frames = DesktopOptions.DefaultScreenshotFrames;
        if (values.TryGetValue("--frames", out var f))
        {
            if (shot == null && !flags.Contains("--timings")) return ParsedOptions.Fail("--frames only goes with --screenshot or --timings");
            // NumberStyles.None admits digits only, so signs and spaces fail to parse, as does a
            // number too large for int; the comparison is left to reject 0.
            if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1)
                return ParsedOptions.Fail($"--frames wants a whole number of at least 1, not '{f}'");
        }

        var replay = values.GetValueOrDefault("--replay");
        if (replay != null && (flags.Contains("--battle") || flags.Contains("--probe")))
            return ParsedOptions.Fail("--replay plays a kept battle; it does not go with --battle or --probe");

        // Relative paths are resolved against the current directory here, except FontFile, which
        // stays as given. With "--timings --frames 5" QuitAfterFrames is 5; adding --screenshot
        // makes it null and leaves the 5 in Frames alone.
        return ParsedOptions.Ok(new DesktopOptions
        {
            ServerUrl = server,
            DataDir = Path.GetFullPath(values.GetValueOrDefault("--data") ?? DesktopOptions.DefaultDataDir(env)),
            FontFile = font,
            FontGiven = values.ContainsKey("--font"),
            ContentDir = values.TryGetValue("--content", out var c) ? Path.GetFullPath(c) : null,
            WindowWidth = w,
            WindowHeight = h,
            SizeGiven = values.ContainsKey("--size"),
            ScreenshotFile = shot == null ? null : Path.GetFullPath(shot),
            Frames = frames,
            Timings = flags.Contains("--timings"),
            QuitAfterFrames = shot == null && values.ContainsKey("--frames") ? frames : null,
            Probe = flags.Contains("--probe"),
            Battle = flags.Contains("--battle"),
            ReplayFile = replay == null ? null : Path.GetFullPath(replay),
        });
    }

    private static bool TryParseSize(string text, out int w, out int h)
    {
        // Both outputs need a value first because the && chain may stop before either TryParse
        // runs, as for "1x2x3", which splits into three parts.
        w = h = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 320 and <= 16384 && h is >= 180 and <= 16384;
    }
}
