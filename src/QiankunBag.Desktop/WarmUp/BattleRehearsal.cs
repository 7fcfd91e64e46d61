using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Desktop;

/// <summary>
/// A battle fought once, unseen, on a worker thread soon after the start: a throw-away headless world of
/// the real main scene, two full bags, until one side falls. The first hit of a session otherwise compiles
/// some hundred and seventy methods of the battle's rules, numbers and tallies on the main thread (one
/// long frame a second into the player's first battle); afterwards they are compiled already.
/// The world is the rehearsal's own, with its own content and an in-memory save, so nothing of the
/// player's game is touched. It also notes the font size (in pixels at the window's height) and the string
/// of every text it shows, so the window can have those sizes rasterised before the battle needs them.
/// Then it fights a few long battles more, after pauses, so that the runtime optimises the battle's hot code
/// now rather than while the player's battle runs.
/// </summary>
internal static class BattleRehearsal
{
    private const int Rows = 6, Cols = 7;
    private const float MaxSeconds = 120f;

    /// <summary>What the rehearsal did: whether its battle was fought to the end, and the texts it showed.</summary>
    public sealed record Outcome(bool Ended, IReadOnlyCollection<(int pixels, string text)> Texts);

    private const int MaxTexts = 4000, NoteEveryFrames = 15;
    // three more battles, each after a pause longer than the runtime's wait before it counts calls, each kept
    // going for 40 s of battle time, short enough on this thread to be over before a player can reach a battle
    private const int WarmPasses = 3, WarmPauseMs = 300;
    private const float WarmSeconds = 40f;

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
                // The first battle's calls mostly go uncounted: the runtime starts counting calls towards
                // optimising a method only once no new code has been compiled for a moment, and the start
                // compiles new code all along. Battles fought after a pause are counted, so the battle's hot code
                // is optimised here, on this thread and the runtime's, instead of during the player's battle,
                // where the main thread waits for the runtime's compiler to finish installing what it made.
                for (int pass = 0; ended && pass < WarmPasses; pass++)
                {
                    Thread.Sleep(WarmPauseMs);
                    if (Rehearse(contentDir, screenWidth, screenHeight, null, WarmSeconds)) continue;
                    log.Info("battle rehearsal: a later battle did not start or did not end");
                    break;
                }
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

    private static bool Rehearse(string contentDir, int width, int height, HashSet<(int, string)>? texts, float aliveSeconds = 0)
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
        if (aliveSeconds > 0)
        {
            // a long battle first, as a player's can be: what comes late in one (sudden death, long tallies) runs too
            var keep = world.CreateObject("RehearsalKeepAlive").AddComponent<ZzKeepFightersAlive>();
            keep.Fighters = [scene.Character, scene.Battle.Enemy];
            host.RunUntil(() => !battle.InBattle, aliveSeconds);
            keep.gameObject.SetActive(false);
        }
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
    private static void Note(World world, HashSet<(int, string)>? texts)
    {
        if (texts == null) return;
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
