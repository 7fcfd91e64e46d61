using System.Collections;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// One side of a battle: its character, its bag and the energy floods running through that bag. Floods wait
/// in a queue keyed by the time of their last step; since every flood of a side steps after the same gap,
/// the front of the queue is always the first one due.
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
    /// <summary>Never reset, so the breath rhythm carries over from one battle to the next.</summary>
    public float lastBreathTime = -100;
    /// <summary>Played on each start cell of a new flood.</summary>
    public FeedbackPlayer? AddOnceFloodFeedback;
    public ZzFloatingText? textGenerator;
    public bool inBattle;

    public bool InBattle => inBattle;

    protected override void Awake() => TakeTextGenerator();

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

    /// <summary>Steps every flood that is due, each at most once; called once per frame while battling.</summary>
    public void Flood()
    {
        if (character == null) return;
        while (queue.Count > 0)
        {
            var flood = queue.Peek();
            float gap = character.WorkSpeedUse;
            float now = World.Time.time;
            if (!(now > flood.LastStepTime + gap)) return;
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
            item.Do(character, enemy, GlobalDmgUp());
        }
    }

    /// <summary>The battle's damage multiplier, read for every working item; 1 until the battle manager escalates.</summary>
    protected virtual float GlobalDmgUp() => 1f;
}
