using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Desktop;

/// <summary>
/// A battle fought once, unseen, on a worker thread soon after the start: a throw-away headless world of
/// the real main scene, two full bags, until one side falls. The first hit of a session otherwise compiles
/// some hundred and seventy methods of the battle's rules, numbers and tallies on the main thread (about
/// 9 ms, one long frame a second into the player's first battle); afterwards they are compiled already.
/// The world is the rehearsal's own, with its own content and an in-memory save, so nothing of the
/// player's game is touched.
/// </summary>
internal static class BattleRehearsal
{
    private const int Rows = 6, Cols = 7;
    private const float MaxSeconds = 120f;

    private sealed class NoRestart : IRunRestarter
    {
        public void RestartOneGame() { }
    }

    /// <summary>
    /// Starts the rehearsal on a background thread of low priority; the task ends when it does, true when the
    /// battle was fought to its end (a rehearsal that could not is logged and only costs the long frame).
    /// </summary>
    public static Task<bool> Start(string contentDir, GameLog log)
    {
        var done = new TaskCompletionSource<bool>();
        var thread = new Thread(() =>
        {
            bool ended = false;
            try
            {
                ended = Rehearse(contentDir);
                if (!ended) log.Info("battle rehearsal: the battle did not start or did not end");
            }
            catch (Exception e) { log.Info($"battle rehearsal stopped early: {e.GetType().Name}: {e.Message}"); }
            finally { done.SetResult(ended); }
        })
        {
            IsBackground = true,
            Name = "battle rehearsal",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return done.Task;
    }

    private static bool Rehearse(string contentDir)
    {
        var content = GameContent.Load(contentDir);
        var log = new GameLog { Capture = false, ToConsole = false };
        using var world = new World(SaveStore.InMemory(log), log, seed: 7);
        world.SetSingleton<IRunRestarter>(new NoRestart());
        world.Save.Save(SaveKeys.HasGuidedDone, true);
        world.Save.Save(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvSize), new Int2(Rows, Cols));
        world.Save.Save(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvItems), FullBagBuild.Pack(content.Items, Rows, Cols, 1));
        var host = new HeadlessHost(world);
        var scene = MainScene.Build(world, content);
        FlowAssembly.FindStartMenu(world)?.SetActive(false);
        host.Frame();
        scene.Battle.Request.url = ""; // the result goes to no server

        var enemy = new ZzEnemySave
        {
            characterInfo = new CharacterInfo { level = CharacterLevel.Huashen },
            inventoryItems = FullBagBuild.Pack(content.Items, Rows, Cols, 2),
            GridSize = new Int2(Rows, Cols),
        };
        var battle = scene.Battle.Battle;
        battle.StartCoroutine(battle.StartBattleCoroutine(enemy));
        if (!host.RunUntil(() => battle.InBattle, 10f)) return false;
        // to its end, so the closing report is compiled too, then a moment more for what follows it
        bool ended = host.RunUntil(() => !battle.InBattle, MaxSeconds);
        host.RunFor(2f);
        return ended;
    }
}
