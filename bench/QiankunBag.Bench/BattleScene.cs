using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Bench;

/// <summary>
/// The real main scene in a battle between two full 6 x 7 bags of catalogue items, on a headless host,
/// with both sides' health kept topped up so that the battle runs for as long as the bench wants.
/// </summary>
internal sealed class BattleScene
{
    public const int Rows = 6, Cols = 7;

    public World World { get; }
    public HeadlessHost Host { get; }
    public MainSceneRefs Scene { get; }
    public int PlayerItems { get; }
    public int EnemyItems { get; }

    public BattleScene(GameContent content, int seed)
    {
        var log = new GameLog { Capture = false };
        World = new World(SaveStore.InMemory(log), log, seed);
        World.SetSingleton<IRunRestarter>(new NoRunRestart());
        var player = FullBagBuild.StoreForThePlayer(World.Save, content.Items, Rows, Cols, seed);
        Host = new HeadlessHost(World);
        Scene = MainScene.Build(World, content);
        FlowAssembly.FindStartMenu(World)?.SetActive(false);
        Host.Frame();
        Scene.Battle.Request.url = ""; // a won battle's upload goes nowhere

        var enemy = FullBagBuild.Opponent(content.Items, Rows, Cols, seed + 1);
        var enemyItems = enemy.inventoryItems!;
        var battle = Scene.Battle.Battle;
        battle.StartCoroutine(battle.StartBattleCoroutine(enemy));
        if (!Host.RunUntil(() => battle.InBattle, 10f)) throw new InvalidOperationException("the battle did not start");
        PlayerItems = Scene.Bag.GetEquippedItems().Count;
        EnemyItems = Scene.Battle.EnemyBag.GetEquippedItems().Count;
        if (PlayerItems != player.Count || EnemyItems != enemyItems.Count)
            throw new InvalidOperationException($"bags not as packed: {PlayerItems}/{player.Count}, {EnemyItems}/{enemyItems.Count}");
        var fighters = new ZzCharacter[] { Scene.Character, Scene.Battle.Enemy };
        foreach (var f in fighters) { f.MaxHpUse = 10000; f.CurrentHp = 10000; }
        // the bench measures a battle, not its end
        World.CreateObject("Immortal").AddComponent<ZzKeepFightersAlive>().Fighters = fighters;
    }
}
