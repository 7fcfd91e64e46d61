using System.Collections;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// One side of a battle: its character, its bag and the energy floods running through that bag. Floods wait
/// in a queue keyed by the step of their last spread; since every flood of a side spreads after the same gap,
/// the front of the queue is always the first one due. Times here are steps of the battle's clock.
/// </summary>
public class ZzBattleControl : Component, IInBattle
{
    private const float StartCellGap = 0.1f;

    public ZzCharacter? character;
    /// <summary>This side's bag (the player's or the enemy's equipment grid).</summary>
    public ZzInventoryEquipmentDisplayGrid? grid;
    /// <summary>The opposing side's character, set when the side is prepared for a battle.</summary>
    public ZzCharacter? enemy;
    public FloatPriorityQueue<OnceFlood<ZzInventorySlot>> queue = new();
    /// <summary>
    /// The battle step of the last breath. It starts afresh with every battle, so the first breath comes in
    /// the battle's first step whatever happened before it.
    /// </summary>
    public int lastBreathTime = NotYet;
    /// <summary>A step long before any battle's first one: whatever waits from it is due at once.</summary>
    public const int NotYet = int.MinValue / 2;
    /// <summary>The step clock of the battle this side is prepared for.</summary>
    public BattleClock? clock;
    /// <summary>Played on each start cell of a new flood.</summary>
    public FeedbackPlayer? AddOnceFloodFeedback;
    public ZzFloatingText? textGenerator;
    public bool inBattle;
    /// <summary>The battle manager that started this side; set when the side starts battling.</summary>
    public ZzBattle? battleManager;

    public bool InBattle => inBattle;

    protected override void Awake() => TakeTextGenerator();

    // ---- the frame ----

    protected override void Update()
    {
        if (!inBattle || character == null) return;
        character.UpdateUI();
    }

    /// <summary>
    /// This side's part of one battle step: the death check, the timed buffs that ran out, a breath when it
    /// is due, and the floods that are due.
    /// </summary>
    public void BattleStep()
    {
        if (!inBattle || character == null) return;
        // checked before this side acts: a side found dead loses even if its own floods would have won the step
        if (character.currentHp <= 0)
        {
            if (battleManager != null) battleManager.StopBattle(character);
            else inBattle = false;
            return;
        }
        character.RemoveExpiredTimeBuffs();
        AddBreathToQueue();
        Flood();
    }

    private int Now => clock?.Steps ?? 0;

    /// <summary>Draws breath when the interval since the last one has passed; at most one per step.</summary>
    public void AddBreathToQueue()
    {
        if (character == null || grid == null) return;
        int now = Now;
        if (now - lastBreathTime < BattleClock.StepsAtLeast(character.RecieveSpeedUse)) return;
        lastBreathTime = now;
        AddOnceFlood(StartCells(grid.size.y));
    }

    /// <summary>The middle cell of the top row, or its two middle cells when the row is even.</summary>
    public static List<Int2> StartCells(int columns)
    {
        var cells = new List<Int2> { new(0, columns / 2) };
        if (columns % 2 == 0) cells.Add(new Int2(0, columns / 2 - 1));
        return cells;
    }

    // ---- entering and leaving a battle ----

    /// <summary>Charges to 0 and the battle values of this side, ready to fight <paramref name="c"/>.</summary>
    public void BattleInit(ZzCharacter c)
    {
        enemy = c;
        // the floods of an earlier battle are simply forgotten; their cells were restored when it stopped
        queue.Clear();
        lastBreathTime = NotYet;
        if (character != null) character.battleClock = clock;
        var items = grid?.GetEquippedItems() ?? new List<ZzInventoryItem>();
        foreach (var item in items)
        {
            item.CurrentScore = 0;
            item.StartWork();
        }
        character?.InitBattle(items);
    }

    /// <summary>Hands this side's record to its character and its items; the damage and work code fill it.</summary>
    public void BeginRecord(SideRecord record)
    {
        if (character == null) return;
        character.battleRecord = record;
        record.Begin(character);
        if (grid == null) return;
        foreach (var item in grid.GetEquippedItems()) item.battleRecord = record.AddItem(item);
    }

    /// <summary>The record stays with the battle manager; this side stops writing into it.</summary>
    public void EndRecord()
    {
        if (character == null) return;
        character.battleRecord?.Sample(character);
        character.battleRecord = null;
        if (grid == null) return;
        foreach (var item in grid.GetEquippedItems()) item.battleRecord = null;
    }

    public void StartBattle(ZzBattle manager)
    {
        inBattle = true;
        battleManager = manager;
        if (manager != null) clock = manager.Clock ?? clock;
        if (character != null) character.battleClock = clock;
        RecordCharacterStatus();
    }

    public void StopBattle()
    {
        inBattle = false;
        if (grid != null)
            foreach (var item in grid.GetEquippedItems()) item.StopWork();
        ResetBattleStatus();
        RecordCharacterStatus();
    }

    /// <summary>The saved flag tells, at the next start, whether the game was left in the middle of a fight.</summary>
    public void RecordCharacterStatus()
    {
        if (character == null) return;
        character.Info.inBattle = inBattle;
        if (character is ZzCharacterSelf self) self.SaveCharacter();
    }

    // ---- snapshots ----

    /// <summary>
    /// Fills this side from a downloaded snapshot. The snapshot is made safe first (enums, grid size, levels
    /// clamped; entries that cannot be shown dropped), so a foreign build never indexes outside our tables.
    /// </summary>
    public void SetData(ZzEnemySave? zzEnemySave)
    {
        if (character == null) return;
        var catalogue = grid?.ItemCatalog ?? World.GetSingleton<ZzAllItems>();
        var save = SnapshotSanitizer.Sanitize(zzEnemySave, catalogue, World.Log, World.Shared<ItemSharedValues>().MaxLevel);
        if (save?.characterInfo == null) return;
        character.Info = save.characterInfo;
        character.UpdateUI();
        character.SetDefaultBattleProperty();
        grid?.LoadEquipContent(save.inventoryItems, save.GridSize);
        character.SetInfoUI();
    }

    /// <summary>The live record and save list; the request takes its JSON at once, so later changes stay home.</summary>
    public ZzEnemySave? BuildSelfSnapshot()
    {
        if (character == null || grid == null) return null;
        return new ZzEnemySave(character, grid.GetSaveList(), grid.size);
    }

    public void UploadSelfAsEnemy()
    {
        var save = BuildSelfSnapshot();
        if (save == null) return;
        var request = ZzHttpRequest.Instance(World);
        if (request == null)
        {
            World.Log.Error("no request component in the scene; the snapshot is not uploaded");
            return;
        }
        request.PostCharacter(save);
    }

    /// <summary>Offered to a debug control: the snapshot this side would upload, as JSON in the log.</summary>
    public void TestSerialize()
    {
        var save = BuildSelfSnapshot();
        if (save != null) World.Log.Info(BagHelper.Serialize(save));
    }

    // the start-cell text follows the cell it is shown on
    private void TakeTextGenerator()
    {
        if (textGenerator != null || AddOnceFloodFeedback == null) return;
        textGenerator = AddOnceFloodFeedback.GetFeedbackOfType<ZzFloatingText>();
        if (textGenerator != null) textGenerator.PositionMode = ZzFloatingText.PositionModes.TargetTransform;
    }

    // ---- floods ----

    /// <summary>Starts a flood from the given start cells; it is due at once.</summary>
    public void AddOnceFlood(IReadOnlyList<Int2> startPos)
    {
        var slots = grid?.inventorySlots;
        if (slots == null || character == null) return;
        TakeTextGenerator();
        StartCoroutine(ShowStartCells(slots, startPos));
        var flood = new OnceFlood<ZzInventorySlot>(slots, startPos, character);
        queue.Enqueue(flood, flood.LastStepTime);
    }

    private IEnumerator ShowStartCells(ZzInventorySlot?[,] slots, IReadOnlyList<Int2> startPos)
    {
        foreach (var p in startPos.ToArray())
        {
            yield return new WaitForSeconds(StartCellGap);
            TakeTextGenerator();
            if (p.x < 0 || p.y < 0 || p.x >= slots.GetLength(0) || p.y >= slots.GetLength(1)) continue;
            var slot = slots[p.x, p.y];
            if (slot == null) continue;
            if (textGenerator != null)
            {
                textGenerator.TargetTransform = slot.rectTransform;
                textGenerator.buffOn = true;
            }
            if (AddOnceFloodFeedback != null) AddOnceFloodFeedback.PlayFeedbacks();
        }
    }

    /// <summary>Spreads every flood that is due, each at most once; called once per step while battling.</summary>
    public void Flood()
    {
        if (character == null) return;
        int now = Now;
        while (queue.Count > 0)
        {
            var flood = queue.Peek();
            float gap = character.WorkSpeedUse;
            // due once more than the gap has passed since its last spread
            if (now - flood.LastStepTime < BattleClock.StepsBeyond(gap)) return;
            queue.Dequeue();
            flood.ClearLastWorkInGrid();
            var charged = flood.StepAt(now);
            TryOnceAttack(charged);
            if (flood.CouldNextStep()) queue.Enqueue(flood, flood.LastStepTime);
            else StartCoroutine(Fade(gap, flood));
        }
    }

    /// <summary>The cells of a flood's last step keep their look a while, then are restored.</summary>
    public IEnumerator Fade(float time, OnceFlood<ZzInventorySlot> temp)
    {
        yield return new WaitForSeconds(time);
        temp.ClearLastWorkInGrid();
    }

    /// <summary>Drops every running flood and restores its cells; fades already under way finish on their own.</summary>
    public void ResetBattleStatus()
    {
        while (queue.Count > 0) queue.Dequeue().ClearLastWorkInGrid();
    }

    // ---- the items a step charged ----

    /// <summary>Lets each item that a flood step charged work against the other side.</summary>
    public void TryOnceAttack(IEnumerable<ZzInventoryItem> items)
    {
        if (character == null || enemy == null) return;
        foreach (var item in items)
        {
            if (item == null) continue;
            // read per item: the multiplier may step up between two items of the same frame
            float multiplier = battleManager != null ? battleManager.GlobalDmgUp : 1f;
            item.Do(character, enemy, multiplier);
        }
    }
}
