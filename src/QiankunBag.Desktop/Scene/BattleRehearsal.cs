using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Desktop;

/// <summary>
/// A battle fought once, unseen, on a worker thread soon after the start: a throw-away headless world of
/// the real main scene, two full bags, until one side falls. The first hit of a session otherwise compiles
/// some hundred and seventy methods of the battle's rules, numbers and tallies on the main thread (about
/// 9 ms, one long frame a second into the player's first battle); afterwards they are compiled already.
/// The world is the rehearsal's own, with its own content and an in-memory save, so nothing of the
/// player's game is touched. It also notes the font size (in pixels at the window's height) and the string
/// of every text it shows, so the window can have those sizes rasterised before the battle needs them.
/// </summary>
internal static class BattleRehearsal
{
    private const int Rows = 6, Cols = 7;
    private const float MaxSeconds = 120f;

    /// <summary>What the rehearsal did: whether its battle was fought to the end, and the texts it showed.</summary>
    public sealed record Outcome(bool Ended, IReadOnlyCollection<(int pixels, string text)> Texts);

    private const int MaxTexts = 4000, NoteEveryFrames = 15;

    /// <summary>
    /// Starts the rehearsal on a background thread of low priority, its screen as high as the window's game
    /// area; the task ends when it does (a rehearsal that could not end its battle is logged and only costs
    /// the long frame).
    /// </summary>
    public static Task<Outcome> Start(string contentDir, GameLog log, int screenWidth = 1920, int screenHeight = 1080)
    {
        var done = new TaskCompletionSource<Outcome>();
        var thread = new Thread(() =>
        {
            var texts = new HashSet<(int, string)>();
            bool ended = false;
            try
            {
                ended = Rehearse(contentDir, screenWidth, screenHeight, texts);
                if (!ended) log.Info("battle rehearsal: the battle did not start or did not end");
            }
            catch (Exception e) { log.Info($"battle rehearsal stopped early: {e.GetType().Name}: {e.Message}"); }
            finally { done.SetResult(new Outcome(ended, texts)); }
        })
        {
            IsBackground = true,
            Name = "battle rehearsal",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return done.Task;
    }

    private static bool Rehearse(string contentDir, int width, int height, HashSet<(int, string)> texts)
    {
        var content = GameContent.Load(contentDir);
        var log = new GameLog { Capture = false, ToConsole = false };
        using var world = new World(SaveStore.InMemory(log), log, seed: 7);
        world.SetSingleton<IRunRestarter>(new NoRunRestart());
        FullBagBuild.StoreForThePlayer(world.Save, content.Items, Rows, Cols, 1);
        var host = new HeadlessHost(world, width: Math.Max(1, width), height: Math.Max(1, height));
        var scene = MainScene.Build(world, content);
        FlowAssembly.FindStartMenu(world)?.SetActive(false);
        host.Frame();
        // about a second in the window remembers its size: a settings change, its listeners and the encoding
        // of its values are compiled here first instead of in that frame of the player's
        var settings = UserSettings.ForWorld(world).Copy();
        settings.WindowSize = new Int2(Math.Max(1, width), Math.Max(1, height));
        settings.WindowPosition = Int2.Zero;
        SettingsChangedEvent.Trigger(world, settings);
        scene.Battle.Request.url = ""; // the result goes to no server

        var enemy = FullBagBuild.Opponent(content.Items, Rows, Cols, 2);
        var battle = scene.Battle.Battle;
        battle.StartCoroutine(battle.StartBattleCoroutine(enemy));
        Note(world, texts);
        int frame = 0;
        bool Noting(bool done)
        {
            if (++frame % NoteEveryFrames == 0) Note(world, texts);
            return done;
        }
        if (!host.RunUntil(() => Noting(battle.InBattle), 10f)) return false;
        // to its end, so the closing report is compiled too, then a moment more for what follows it
        bool ended = host.RunUntil(() => Noting(!battle.InBattle), MaxSeconds);
        for (int i = 0; i < 120; i++)
        {
            host.Frame();
            Noting(false);
        }
        return ended;
    }

    /// <summary>Notes the size and string of every text shown now.</summary>
    private static void Note(World world, HashSet<(int, string)> texts)
    {
        foreach (var canvas in world.FindObjectsOfType<Canvas>())
        {
            float scale = canvas.ScaleFactor();
            foreach (var t in canvas.GetComponentsInChildren<Text>())
            {
                if (texts.Count >= MaxTexts) return;
                if (t.isActiveAndEnabled && t.text.Length > 0) texts.Add((FontCache.PixelSize(t.fontSize, scale), t.text));
            }
        }
    }
}
