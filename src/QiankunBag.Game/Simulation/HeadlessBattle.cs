using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// One battle between two snapshots on a world of its own, without a window and without the widgets a player
/// looks at: bare cells, items without bars or badges, characters without panels or effects. What decides the
/// battle is the game's own machinery (the battle manager and its clock, both sides' drivers, the floods, the
/// items' work, buffs and damage), stepped at the game's fixed step, so a change to a rule changes the result.
/// The seed is the battle's own (<see cref="ZzBattle.Seed"/>), so the same two snapshots and seed always give
/// the same battle, here, on the server and in the window at any frame rate.
/// </summary>
public sealed class HeadlessBattle
{
    /// <summary>The game's fixed step; every frame of a simulated battle is one unless asked otherwise.</summary>
    public const float Step = BattleClock.StepSeconds;
    /// <summary>There is no draw rule; a battle still running at this point is reported apart.</summary>
    public const float CapSeconds = 300f;
    /// <summary><see cref="CapSeconds"/> in battle steps.</summary>
    public static readonly int CapSteps = BattleClock.StepsAtLeast(CapSeconds);

    private readonly World _world;
    private readonly ZzBattle _battle;
    private readonly ZzBattleControl _a;
    private readonly ZzBattleControl _b;

    private HeadlessBattle(World world, ZzBattle battle, ZzBattleControl a, ZzBattleControl b)
    {
        _world = world;
        _battle = battle;
        _a = a;
        _b = b;
    }

    public World World => _world;
    public ZzBattle Battle => _battle;
    public ZzBattleControl SideA => _a;
    public ZzBattleControl SideB => _b;

    /// <summary>Plays a whole battle and returns its outcome.</summary>
    public static BattleOutcome Run(GameContent content, ZzEnemySave a, ZzEnemySave b, int seed, Action<HeadlessBattle>? onFrame = null)
    {
        var battle = Create(content, a, b, seed);
        try
        {
            return battle.Play(onFrame);
        }
        finally
        {
            battle._world.Dispose();
        }
    }

    /// <summary>Builds the world with both sides filled from their snapshots, not yet fighting.</summary>
    public static HeadlessBattle Create(GameContent content, ZzEnemySave a, ZzEnemySave b, int seed)
    {
        // nothing is logged anywhere: a simulated win would otherwise note its skipped upload a million times
        var log = new GameLog { Capture = false, ToConsole = false };
        var world = new World(log: log, seed: seed);
        world.Shared<GridSharedValues>().cellSizeReal = new Float2(1, -1);
        world.SetSingleton(content.Items);
        world.SetSingleton(content.Careers);

        var root = world.CreateObject("Battle");
        var battle = root.AddComponent<ZzBattle>();
        var slot = BareSlot();
        var item = BareItem();
        var sideA = Side(world, root, "A", content, slot, item);
        var sideB = Side(world, root, "B", content, slot, item);
        battle.selfControl = sideA;
        battle.enemyControl = sideB;
        battle.NextSeed = seed;

        // the first frame wakes everything; then both bags are filled whole, as the opening completes an opponent's
        world.RunFrame(0);
        sideA.SetData(a);
        sideB.SetData(b);
        sideA.grid!.CompleteSnapshotLoad();
        sideB.grid!.CompleteSnapshotLoad();
        world.RunFrame(0);
        // filled: what a bag does per frame from here on is measuring its cells on screen for drags
        sideA.grid!.enabled = false;
        sideB.grid!.enabled = false;
        return new HeadlessBattle(world, battle, sideA, sideB);
    }

    /// <summary>
    /// The battle proper: both sides prepared (charges 0, battle values, battle-start buffs, full health) and
    /// started together, as the battle manager does once its opening effects are over, then frames of
    /// <paramref name="frameStep"/> game seconds until a side falls or the cap is reached. The frame step only
    /// changes how many battle steps a frame runs, never the battle (a capped one may run a frame's steps past
    /// the cap unless frames are one step each).
    /// </summary>
    public BattleOutcome Play(Action<HeadlessBattle>? onFrame = null, float frameStep = Step)
    {
        var ca = _a.character!;
        var cb = _b.character!;
        _battle.PrepareSides();
        _battle.BeginBattle();

        while (_battle.inBattle && _battle.StepCount < CapSteps)
        {
            _world.RunFrame(frameStep);
            onFrame?.Invoke(this);
        }

        bool capped = _battle.inBattle;
        float duration = _battle.battleContinueTime;
        if (capped)
        {
            // no side fell: the record is closed by hand, with no winner
            _battle.inBattle = false;
            _a.EndRecord();
            _b.EndRecord();
            _a.StopBattle();
            _b.StopBattle();
        }
        int winner = capped ? -1 : ca.CurrentHp <= 0 ? 1 : 0;
        return new BattleOutcome(winner, duration, capped, ca.CurrentHp, cb.CurrentHp, ca.MaxHpUse, cb.MaxHpUse, _battle.Record!);
    }

    private static ZzBattleControl Side(World world, GameObject root, string name, GameContent content, Prefab slot, Prefab item)
    {
        var go = world.CreateObject(name, root.rectTransform);
        var character = world.CreateObject(name + "Character", go.rectTransform).AddComponent<ZzCharacterEnemy>();
        character.generateBuff = content.Buffs.GenerateBuff;
        var bag = GridFactory.Create<ZzInventoryEquipmentDisplayGrid>(world, go.rectTransform, name + "Bag",
            ZzInventoryEquipmentDisplayGrid.StartSize, Float2.Zero, slot, item, g =>
            {
                g.PersistentInventory = false;
                g.ItemCatalog = content.Items;
            });
        var control = go.AddComponent<ZzBattleControl>();
        control.character = character;
        control.grid = bag;
        return control;
    }

    /// <summary>An item with nothing to show: no picture, no charge bar, no level badge.</summary>
    private static Prefab BareItem() => new(ItemTemplates.ItemName, (w, parent) =>
    {
        var go = w.CreateObject(ItemTemplates.ItemName, parent);
        go.AddComponent<ZzInventoryItem>();
        return go;
    });

    /// <summary>
    /// A cell with nothing to show: no background, no drag handle. The slot itself sits on an inactive child:
    /// a cell only holds its item and its state for the grid and the floods, and has nothing to do per frame,
    /// so it is kept out of the frame loop.
    /// </summary>
    private static Prefab BareSlot() => new(ItemTemplates.SlotName, (w, parent) =>
    {
        var go = w.CreateObject(ItemTemplates.SlotName, parent);
        var cell = w.CreateObject("Cell", go.rectTransform);
        cell.SetActive(false);
        cell.AddComponent<ZzInventorySlot>();
        return go;
    });
}

/// <summary>
/// How a simulated battle ended. <see cref="Winner"/> is 0 for side A, 1 for side B, -1 when the battle reached
/// the cap without a loser. <see cref="Record"/> is the battle manager's own record: side A is its Self, side B
/// its Enemy.
/// </summary>
public readonly record struct BattleOutcome(int Winner, float Duration, bool Capped, float HpA, float HpB, float MaxHpA, float MaxHpB,
    BattleRecord Record);
