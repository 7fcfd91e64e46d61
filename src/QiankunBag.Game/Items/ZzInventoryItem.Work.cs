using System.Collections;
using QiankunBag.Engine;

namespace QiankunBag.Game;

// The item's battle side: once its charge reaches its need it pays, attacks if it can, then applies its
// buffs one after another.
public partial class ZzInventoryItem
{
    public const string WorkGuideText = "当灵气收集满后，武器将进行攻击，之后根据武器特性强化自身属性";
    private const float BuffGap = 0.1f;
    private static readonly BattleClock.Wait BuffPause = BattleClock.Wait.ForSeconds(BuffGap);

    /// <summary>Played each time the item works.</summary>
    public FeedbackPlayer? triggerFeedback;
    public FeedbackPlayer? workStartFeedback;
    public FeedbackPlayer? workStopFeedback;
    /// <summary>The side the item last worked for and the one it worked against (the effects aim at them).</summary>
    public ZzCharacter? workingFor;
    public ZzCharacter? workingAgainst;
    /// <summary>What this item did in the battle under way; null outside a recorded battle.</summary>
    public ItemRecord? battleRecord;

    /// <summary>The threshold is the base need at every level; upgrades only show in the tooltip.</summary>
    public bool CouldWork() => itemData != null && itemData.energyNeed <= currentScore;

    /// <summary>Pays the need as many whole times as it fits; only the remainder carries over.</summary>
    public void TakeEnergy()
    {
        if (itemData == null) return;
        float need = itemData.energyNeed;
        // a need of 0 or less fits infinitely often (or backwards); such an item pays nothing
        if (need <= 0) return;
        float times = MathF.Truncate(currentScore / need);
        CurrentScore = currentScore - need * times;
    }

    /// <summary>One work: at most once per flood step that charged the item, however full it is.</summary>
    public void Do(ZzCharacter character, ZzCharacter enemy, float globalDmgUp)
    {
        if (!CouldWork()) return;
        UserGuide();
        TakeEnergy();
        battleRecord?.Side.Worked(battleRecord);
        workingFor = character;
        workingAgainst = enemy;
        if (triggerFeedback != null) triggerFeedback.PlayFeedbacks();
        TryAttack(character, enemy, globalDmgUp);
        TrySetBuff(character, enemy);
    }

    public void TryAttack(ZzCharacter character, ZzCharacter enemy, float globalDmgUp)
    {
        if (itemData == null || !itemData.CouldDamage()) return;
        character.DoDamage(enemy, this, globalDmgUp);
    }

    public void TrySetBuff(ZzCharacter character, ZzCharacter enemy)
    {
        if (itemData?.buff == null) return;
        // in a battle the pauses are the battle's steps, so they fall the same at any frame rate
        var clock = character.battleClock;
        if (clock != null) clock.StartRoutine(this, TryBufferedBuff(character, enemy));
        else StartCoroutine(TryBufferedBuff(character, enemy));
    }

    /// <summary>
    /// The buffs of levels 0 to the stored level, in order; a buff that took effect is given a moment on
    /// screen before the next one.
    /// </summary>
    public IEnumerator TryBufferedBuff(ZzCharacter character, ZzCharacter enemy)
    {
        var list = itemData?.buff;
        if (list == null) yield break;
        object pause = character.battleClock != null ? BuffPause : new WaitForSeconds(BuffGap);
        for (int i = 0; i <= dataLevel && i < list.Count; i++)
        {
            var b = list[i];
            if (b == null) continue;
            var target = b.valueType == ZzBuffValue.EnemyStatus ? enemy : character;
            var other = target == enemy ? character : enemy;
            target.buffSource = battleRecord;
            bool took;
            try
            {
                took = target.SetBuff(b, other);
            }
            finally
            {
                target.buffSource = null;
            }
            if (took) yield return pause;
        }
    }

    /// <summary>The elements whose on-hit effects this item has: those of the levels below its own.</summary>
    public List<ZzBuffType> GetValidNoneAttach()
    {
        var result = new List<ZzBuffType>();
        var list = itemData?.buff;
        if (list == null) return result;
        int n = Math.Min(list.Count, ItemLevel);
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b?.buff == null || b.timeType != ZzBuffTime.None || b.valueType != ZzBuffValue.None) continue;
            result.Add(b.buff._type);
        }
        return result;
    }

    /// <summary>Battle begins: the charge bar is part of the battle's look.</summary>
    public void StartWork()
    {
        if (bar != null && !bar.gameObject.activeSelf) bar.gameObject.SetActive(true);
        if (workStartFeedback != null) workStartFeedback.PlayFeedbacks();
    }

    public void StopWork()
    {
        if (workStopFeedback != null) workStopFeedback.PlayFeedbacks();
    }

    /// <summary>The work guide: shown for the first item of either side that works.</summary>
    public void UserGuide()
    {
        if (BattleGuide.HasGuidedDone(World) || _isGuided) return;
        GuideEvent.Trigger(World, itemData?.fullImg, RectTrans, RectSize(), WorkGuideText, true);
        _isGuided = true;
    }
}
