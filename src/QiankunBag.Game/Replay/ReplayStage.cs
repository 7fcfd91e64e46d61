using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Where a game opens a replay: it reads the file strictly, makes the <see cref="ReplayViewer"/> and holds it
/// while it plays. The host asks it every frame whether a replay is showing; if so it runs and draws the
/// replay's world instead of the game's and gives it the input, and when the replay is left the game goes on
/// where it stood. One per game world, as a singleton.
/// </summary>
public sealed class ReplayStage
{
    public const string RefusedText = "无法重播";

    private readonly World _host;
    private readonly GameContent _content;

    public ReplayStage(World host, GameContent content)
    {
        _host = host;
        _content = content;
        host.SetSingleton(this);
    }

    public static ReplayStage? Of(World world) => world.GetSingleton<ReplayStage>();

    /// <summary>The replay showing now, or null.</summary>
    public ReplayViewer? Current { get; private set; }

    /// <summary>Set when the last replay was left; the window opened straight into a replay then quits.</summary>
    public bool Left { get; private set; }

    /// <summary>What a replay's title says: when its battle was fought, in the player's time.</summary>
    public static string TitleOf(ReplayFile replay, int? number = null) =>
        "重播 · " + (number is { } n ? "第" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "场 · " : "")
        + replay.StartedAt.ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Opens a replay file; null when it plays, else the reason it was refused (also logged).</summary>
    public string? Open(string path, string title)
    {
        ReplayFile replay;
        try { replay = ReplayJson.ReadFile(path, _content.Hash); }
        catch (ReplayException e)
        {
            _host.Log.Error("replay " + GameLog.Quote(Path.GetFileName(path), 80) + " refused: " + e.Message);
            return e.Message;
        }
        return Open(replay, title);
    }

    public string? Open(ReplayFile replay, string title)
    {
        Current?.Dispose();
        Left = false;
        try
        {
            Current = new ReplayViewer(_content, replay, title, _host.Log, _host.Audio, UserSettings.ForWorld(_host),
                _host.Screen.Width, _host.Screen.Height);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a file that read well but that the scene cannot play (which a sound replay never is) must not take the game down
            Current = null;
            _host.Log.Error("replay " + GameLog.Quote(title, 80) + " could not be played: " + GameLog.OneLine(e.ToString(), 600));
            return "the replay could not be played: " + GameLog.OneLine(e.Message, 200);
        }
        _host.Log.Info("replay " + GameLog.Quote(title, 80) + " opened");
        return null;
    }

    /// <summary>One frame of the replay showing; a replay that was left is let go and the game's music comes back.</summary>
    public void Frame(float dt)
    {
        var viewer = Current;
        if (viewer == null) return;
        viewer.World.Screen.Width = _host.Screen.Width;
        viewer.World.Screen.Height = _host.Screen.Height;
        viewer.Frame(dt);
        if (viewer.Closed) Close();
    }

    public void Close()
    {
        if (Current == null) return;
        Current.Dispose();
        Current = null;
        Left = true;
        // the game's own music plays again from its next frame
        _host.Sound.StopMusic();
    }
}
