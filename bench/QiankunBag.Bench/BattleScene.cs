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

    private sealed class NoRestart : IRunRestarter
    {
        public void RestartOneGame() { }
    }

    /// <summary>Keeps both fighters alive: the bench measures a battle, not its end.</summary>
    private sealed class Immortal : Component
    {
        public ZzCharacter[] Fighters = [];
        protected override void LateUpdate()
        {
            foreach (var f in Fighters)
                if (f.CurrentHp < f.MaxHpUse / 2) f.CurrentHp = f.MaxHpUse;
        }
    }

    public BattleScene(GameContent content, int seed)
    {
        var log = new GameLog { Capture = false };
        World = new World(SaveStore.InMemory(log), log, seed);
        World.SetSingleton<IRunRestarter>(new NoRestart());
        var player = FullBagBuild.Pack(content.Items, Rows, Cols, seed);
        World.Save.Save(SaveKeys.HasGuidedDone, true);
        World.Save.Save(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvSize), new Int2(Rows, Cols));
        World.Save.Save(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvItems), player);
        Host = new HeadlessHost(World);
        Scene = MainScene.Build(World, content);
        FlowAssembly.FindStartMenu(World)?.SetActive(false);
        Host.Frame();
        Scene.Battle.Request.url = ""; // a won battle's upload goes nowhere

        var enemyItems = FullBagBuild.Pack(content.Items, Rows, Cols, seed + 1);
        var enemy = new ZzEnemySave { characterInfo = new CharacterInfo { level = CharacterLevel.Huashen }, inventoryItems = enemyItems, GridSize = new Int2(Rows, Cols) };
        var battle = Scene.Battle.Battle;
        battle.StartCoroutine(battle.StartBattleCoroutine(enemy));
        if (!Host.RunUntil(() => battle.InBattle, 10f)) throw new InvalidOperationException("the battle did not start");
        PlayerItems = Scene.Bag.GetEquippedItems().Count;
        EnemyItems = Scene.Battle.EnemyBag.GetEquippedItems().Count;
        if (PlayerItems != player.Count || EnemyItems != enemyItems.Count)
            throw new InvalidOperationException($"bags not as packed: {PlayerItems}/{player.Count}, {EnemyItems}/{enemyItems.Count}");
        var fighters = new ZzCharacter[] { Scene.Character, Scene.Battle.Enemy };
        foreach (var f in fighters) { f.MaxHpUse = 10000; f.CurrentHp = 10000; }
        World.CreateObject("Immortal").AddComponent<Immortal>().Fighters = fighters;
    }
}
