using QiankunBag.Engine;

namespace QiankunBag.Game;

// Damage resolution: one attack of an item of this character against another, from the dodge roll to the
// heal afterwards. The order of the steps matters: one-shot buffs are consumed in a fixed order, and the
// five-element effects see the damage just dealt.
public partial class ZzCharacter
{
    private const float DodgeMax = 0.7f;
    private const float SevenWoundsFactor = 1.7f;
    private const float SevenWoundsRecoil = 0.7f;
    private const float RageFactor = 0.5f;
    private const float FragileExtra = 0.3f;
    private const float CrumbleExtra = 0.7f;
    private const float DrowningShield = 1.5f;

    /// <summary>Resolves one attack of <paramref name="zzInventoryItem"/> against <paramref name="to"/>.</summary>
    public virtual void DoDamage(ZzCharacter to, ZzInventoryItem zzInventoryItem, float globalDmgUp)
    {
        Play(AttackFeedback);
        float r1 = Draw();
        // the target's one-shot dodges are spent by every attack against it, dodged or not
        float dodge = to.UseIfHasOnceBuff(ZzBuffType.Dodge, ZzBuffValue.Percent) + Math.Clamp(to.dodgeUse, 0f, DodgeMax);
        var record = battleRecord;
        var itemRecord = zzInventoryItem.battleRecord;
        if (r1 < dodge)
        {
            record?.Attacked(itemRecord, HitKind.Dodged, 0f, 0f, globalDmgUp);
            Play(to.DodgeFeedback);
            Play(to.AttackFinishFeedback);
            return;
        }

        float r2 = Draw();
        float critChance = UseIfHasOnceBuff(ZzBuffType.Critical, ZzBuffValue.Percent)
                           + Math.Clamp(pCriticalUse, 0f, 1f) + zzInventoryItem.Critical;
        float baseDamage = UseIfHasOnceBuff(ZzBuffType.Damage, ZzBuffValue.Value)
                           + zzInventoryItem.Damage + Math.Clamp(pDmgUse, 0f, 40f);
        baseDamage = Math.Clamp(baseDamage, 1f, 30f);
        float up = UseIfHasOnceBuff(ZzBuffType.Damage, ZzBuffValue.Percent) + Math.Clamp(pDmgUpUse, -1f, 2f);
        float damageFactor = up < -1f ? 0f : 1f + MathF.Min(up, 1f);
        float extra = UseIfHasOnceBuff(ZzBuffType.CriticalDamage, ZzBuffValue.Percent)
                      + zzInventoryItem.CriticalDamage + Math.Clamp(pCriticalDamageUse, -0.5f, 2f);
        bool critical = r2 < critChance;
        float critFactor = critical ? 1.3f + Math.Clamp(extra, -0.5f, 1.2f) : 1f;

        bool sevenWounds = HasStatusValue(ZzBuffType.HurtAll);
        bool rage = HasStatusValue(ZzBuffType.HurtMoreWhenLowHp);
        var elements = zzInventoryItem.GetValidNoneAttach();

        float total = baseDamage * damageFactor * critFactor;
        if (sevenWounds) total *= SevenWoundsFactor;
        if (rage) total *= 1f + RageFactor * (1f - CurrentHp / Math.Clamp(pMaxHpUse, 1f, 10000f));
        total *= globalDmgUp;

        float s = to.CurrenShield;
        float targetHp = to.currentHp, ownShield = currentShield;
        to.CurrenShield = s - total;
        float hpDmg = MathF.Max(total - s, 0f);
        to.CurrentHp = to.CurrentHp - hpDmg;

        HandleNoneAttachBuff(elements, to, total, hpDmg);
        // the record keeps what the target really lost, after the bounds and the element extras
        if (record != null)
        {
            record.Attacked(itemRecord, critical ? HitKind.Critical : HitKind.Normal,
                targetHp - to.currentHp, s - to.currentShield, globalDmgUp);
            record.ShieldFrom(itemRecord, currentShield - ownShield);
        }
        if (sevenWounds)
        {
            float hpBefore = currentHp, shieldBefore = currentShield;
            TakeDamage(total * SevenWoundsRecoil);
            record?.Recoiled(hpBefore - currentHp, shieldBefore - currentShield);
        }
        if (total > 0) Play(to.HitFeedback);

        float heal = UseIfHasOnceBuff(ZzBuffType.Heal, ZzBuffValue.Value, out var healer);
        // a percent heal restores that share of the attacker's own maximum health
        float healShare = UseIfHasOnceBuff(ZzBuffType.Heal, ZzBuffValue.Percent, out var shareHealer);
        float unhealed = currentHp;
        CurrentHp = CurrentHp + heal * (RealmNumber + 1) + healShare * MaxHpUse;
        if (record != null)
        {
            // the heal is the item's that stored it (a pill), released by this attack
            record.HealedBy(healer ?? shareHealer ?? itemRecord, currentHp - unhealed);
            record.Sample(this);
            to.battleRecord?.Sample(to);
        }
    }

    /// <summary>Takes damage on the shield first, the rest on health.</summary>
    public void TakeDamage(float total)
    {
        float s = CurrenShield;
        CurrenShield = s - total;
        CurrentHp = CurrentHp - MathF.Max(total - s, 0f);
    }

    /// <summary>The shield takes what it can; returns the part it did not stop.</summary>
    public float ShieldTakeDamage(float dmg)
    {
        float s = CurrenShield;
        CurrenShield = s - dmg;
        return MathF.Max(dmg - s, 0f);
    }

    public void HpTakeDamage(float left) => CurrentHp = CurrentHp - left;

    public void DoDodgeFeedback() => Play(DodgeFeedback);

    public void DoHitFeedback() => Play(HitFeedback);

    /// <summary>The five-element effects of a hit: each element exploits the status it finds on the target.</summary>
    public void HandleNoneAttachBuff(List<ZzBuffType> noneList, ZzCharacter enemy, float totalDmg, float hpDmg)
    {
        if (noneList.Contains(ZzBuffType.Jin) && enemy.HasStatus(ZzBuffType.YiSui))
            enemy.CurrentHp = enemy.CurrentHp - FragileExtra * hpDmg;
        if (noneList.Contains(ZzBuffType.Mu) && enemy.HasStatus(ZzBuffType.TuBeng))
            enemy.CurrenShield = enemy.CurrenShield - CrumbleExtra * totalDmg;
        if (noneList.Contains(ZzBuffType.Shui) && enemy.HasStatus(ZzBuffType.RanShao))
            GainElementRewards(ZzBuffType.Shui);
        if (noneList.Contains(ZzBuffType.Huo) && enemy.HasStatus(ZzBuffType.CuiRuo))
            GainElementRewards(ZzBuffType.Huo);
        if (noneList.Contains(ZzBuffType.Tu) && enemy.HasStatus(ZzBuffType.NiShui))
            CurrenShield = CurrenShield + DrowningShield * (RealmNumber + 1);
    }

    // entry 0 of an element's list is the status it attaches; the rest are what its attacker gains
    private void GainElementRewards(ZzBuffType element)
    {
        if (generateBuff == null || !generateBuff.WuXingToAttach.TryGetValue(element, out var list)) return;
        for (int i = 1; i < list.Count; i++) RandomSetTimeBuffHandle(list[i]);
    }

    private static void Play(FeedbackPlayer? feedback)
    {
        if (feedback != null) feedback.PlayFeedbacks();
    }
}
