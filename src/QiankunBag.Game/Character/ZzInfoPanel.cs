using System.Globalization;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// A character's information panel: health bar, shield, gold, realm and wins, lives as hearts, and the
/// active statuses. Every refresh overwrites everything it shows, so the panel holds no state of its own.
/// </summary>
public class ZzInfoPanel : Component
{
    public ProgressBar? hpBar;
    public Text? level;
    public Text? sheild;
    public Text? gold;
    public Text? status;
    /// <summary>The object that holds the status text; hidden while there is no status.</summary>
    public GameObject? Status;
    public ZzSetHealthHeart? heart;
    public FeedbackPlayer? ShieldFeedback;

    // What the last refresh wrote and from which values. The battle refreshes every frame; when the values
    // and the texts are still the ones written, nothing is formatted again. Someone else writing a text
    // (a different string object) makes the next refresh write it again.
    private float _shownShield;
    private string? _shieldText;
    private int _shownGold;
    private string? _goldText;
    private (CharacterLevel, CharacterLittleLevel, int) _shownLevel;
    private string? _levelText;
    private int _shownStatus = -1;
    private string? _statusText;

    /// <summary>Full set-up for a character: the bar jumps to full instead of sliding there.</summary>
    public virtual void SetInfoUI(ZzCharacter character)
    {
        SetHp(Math.Clamp(character.MaxHpUse, 1f, 10000f));
        UpdateCommon(character);
    }

    public virtual void UpdateInfoUI(ZzCharacter character)
    {
        UpdateHP(character.CurrentHp, character.MaxHpUse);
        UpdateCommon(character);
    }

    private void UpdateCommon(ZzCharacter character)
    {
        var info = character.Info;
        float shield = character.CurrenShield;
        if (sheild == null || _shieldText == null || !ReferenceEquals(sheild.text, _shieldText) || BitConverter.SingleToInt32Bits(shield) != BitConverter.SingleToInt32Bits(_shownShield))
        {
            UpdateShield(shield);
            _shownShield = shield;
            _shieldText = sheild?.text;
        }
        if (gold == null || _goldText == null || !ReferenceEquals(gold.text, _goldText) || info.gold != _shownGold)
        {
            UpdateGold(info.gold);
            _shownGold = info.gold;
            _goldText = gold?.text;
        }
        var levelKey = (info.level, info.littleLevel, info.winCount);
        if (level == null || _levelText == null || !ReferenceEquals(level.text, _levelText) || levelKey != _shownLevel)
        {
            UpdateLevel(info.GetLevelString() + "(" + info.winCount.ToString(CultureInfo.InvariantCulture) + ")");
            _shownLevel = levelKey;
            _levelText = level?.text;
        }
        UpdateHeart(info.GetTotalLife(), info.leftLife);
        int statusMask = character.StatusMask();
        bool statusShown = statusMask == _shownStatus && (statusMask == 0
            ? Status == null || !Status.activeSelf
            : (Status == null || Status.activeSelf) && (status == null || ReferenceEquals(status.text, _statusText)));
        if (!statusShown)
        {
            UpdateStatus(character.GetStatusStr());
            _shownStatus = statusMask;
            _statusText = status?.text;
        }
    }

    /// <summary>The least of the bar a living character shows, however small its health against its maximum.</summary>
    public const float LivingSliver = 0.015f;

    /// <summary>
    /// Health is rounded up before the division so that a character with a fraction of health left still
    /// shows a sliver of bar; against a large maximum that sliver would round away, so a living character
    /// always keeps <see cref="LivingSliver"/>. The text shows the health itself, rounded up while alive.
    /// </summary>
    public void UpdateHP(float currentHp, float maxHp)
    {
        if (hpBar == null) return;
        hpBar.TextMultiplier = maxHp;
        bool alive = currentHp > 0f;
        float fill = MathF.Ceiling(currentHp) / (maxHp + 0.00001f) - 0.001f;
        if (alive) fill = MathF.Max(fill, LivingSliver);
        hpBar.UpdateBar01(Math.Clamp(fill, 0f, 1f), alive ? MathF.Ceiling(currentHp) : 0f);
    }

    /// <summary>Shows the shield; the shield effect belongs here too and plays on every set.</summary>
    public virtual void UpdateShieldFeedback(float currentShield)
    {
        UpdateShield(currentShield);
        if (ShieldFeedback != null) ShieldFeedback.PlayFeedbacks();
    }

    public void UpdateShield(float currentShield)
    {
        if (sheild != null) sheild.text = currentShield.ToString("F0", CultureInfo.InvariantCulture);
    }

    public void UpdateGold(int goldValue)
    {
        if (gold != null) gold.text = goldValue.ToString(CultureInfo.InvariantCulture);
    }

    private void UpdateLevel(string p)
    {
        if (level != null) level.text = p;
    }

    /// <summary>An empty line hides the status object instead of showing a blank box.</summary>
    public void UpdateStatus(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            if (Status != null) Status.SetActive(false);
            return;
        }
        if (Status != null) Status.SetActive(true);
        if (status != null) status.text = str;
    }

    private void UpdateHeart(int total, int current) => heart?.SetHeart(total, current);

    private void SetHp(float maxHp)
    {
        if (hpBar == null) return;
        hpBar.TextMultiplier = maxHp;
        hpBar.SetBar01(1f, MathF.Ceiling(maxHp));
    }
}
