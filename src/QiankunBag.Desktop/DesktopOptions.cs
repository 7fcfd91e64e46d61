namespace QiankunBag.Desktop;

/// <summary>What the desktop program was asked to do on its command line.</summary>
internal sealed record DesktopOptions
{
    public const string DefaultFont = "/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultScreenshotFrames = 30;

    /// <summary>The snapshot server to use; null starts the embedded one.</summary>
    public Uri? ServerUrl { get; init; }
    /// <summary>Where saves and the log live.</summary>
    public required string DataDir { get; init; }
    /// <summary>The font file (.ttf or .otf; raylib cannot read collections).</summary>
    public string FontFile { get; init; } = DefaultFont;
    /// <summary>Whether --font named the font; otherwise the font is looked for (<see cref="FontLocator"/>).</summary>
    public bool FontGiven { get; init; }
    /// <summary>Whether --size named the window size; otherwise the last size is used.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>The content folder; null looks for one above the executable.</summary>
    public string? ContentDir { get; init; }
    public int WindowWidth { get; init; } = DefaultWidth;
    public int WindowHeight { get; init; } = DefaultHeight;
    /// <summary>When set, render <see cref="Frames"/> frames, write this PNG and quit.</summary>
    public string? ScreenshotFile { get; init; }
    public int Frames { get; init; } = DefaultScreenshotFrames;
    /// <summary>Print the start-up timeline once the first frame is drawn.</summary>
    public bool Timings { get; init; }
    /// <summary>Without a screenshot: quit after this many frames (timing a start).</summary>
    public int? QuitAfterFrames { get; init; }
    /// <summary>Run the scripted frame probe and quit.</summary>
    public bool Probe { get; init; }
    /// <summary>Skip the start menu and fight at once (screenshots of a battle, trying effects).</summary>
    public bool Battle { get; init; }
    /// <summary>Open straight into this replay, reading and writing no save; leaving it quits.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>
    /// The data folder when none is given: $XDG_DATA_HOME/qiankun-bag, else ~/.local/share/qiankun-bag.
    /// A relative XDG_DATA_HOME is ignored, as the XDG rules ask.
    /// </summary>
    public static string DefaultDataDir(Func<string, string?> env)
    {
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "qiankun-bag");
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "qiankun-bag");
    }
}
