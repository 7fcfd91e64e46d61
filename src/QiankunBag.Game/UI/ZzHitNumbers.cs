using System.Globalization;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// A number for every hit, rising from the target: read from the battle record as the damage code fills it,
/// so what the player sees is what was dealt. Health damage in red, critical hits larger in gold, what the
/// shield took in slate apart from it, heals in green, dodges as "闪避", sudden-death hits marked with "死战", and
/// what a side's own seven wounds cost it as "反噬" on its own portrait.
/// Critical hits, heals and dodges also get their sounds here, where the kind of each hit is known.
/// </summary>
public sealed class ZzHitNumbers : Component
{
    public const string DodgeText = "闪避";
    public const string CritPrefix = "暴击 ";
    public const string ShieldPrefix = "护盾 ";
    public const string SuddenDeathPrefix = "死战 ";
    /// <summary>What a character's own seven wounds cost it, shown on its own portrait.</summary>
    public const string SelfDamagePrefix = "反噬 ";

    public ZzBattle? battle;
    /// <summary>Where the numbers of each side rise from: the player's portrait and the enemy's.</summary>
    public RectTransform? selfTarget;
    public RectTransform? enemyTarget;
    /// <summary>The spawner channel the numbers go to.</summary>
    public int Channel = EffectsAssembly.HitTextChannel;
    public float Lifetime = 0.9f;

    // light colours on the texts' dark plates, each at least 4.5:1 on them
    public static readonly Color HealthRed = Color.FromHex("#ff7b6b")!.Value;
    public static readonly Color CritGold = Color.FromHex("#ffc02e")!.Value;
    public static readonly Color ShieldSlate = Color.FromHex("#8fb8e8")!.Value;
    public static readonly Color HealGreen = Color.FromHex("#5fd67a")!.Value;
    public static readonly Color DodgeInk = Color.FromHex("#a8c4ff")!.Value;
    public static readonly Color SuddenPurple = Color.FromHex("#e68ae6")!.Value;
    public static readonly Color SelfOrange = Color.FromHex("#ffa65c")!.Value;

    private static readonly Gradient HealthFade = Steady(HealthRed);
    private static readonly Gradient CritFade = Steady(CritGold);
    private static readonly Gradient ShieldFade = Steady(ShieldSlate);
    private static readonly Gradient HealFade = Steady(HealGreen);
    private static readonly Gradient DodgeFade = Steady(DodgeInk);
    private static readonly Gradient SuddenFade = Steady(SuddenPurple);
    private static readonly Gradient SelfFade = Steady(SelfOrange);

    private BattleRecord? _record;
    private int _seen;
    private float _selfHealed, _enemyHealed, _selfRecoil, _enemyRecoil;

    /// <summary>What one shown number was, for tests and for anyone listening.</summary>
    public readonly record struct Shown(BattleSide Side, string Text, NumberKind Kind, float Value);

    public enum NumberKind { Health, Critical, Shield, Heal, Dodge, SelfDamage }

    /// <summary>The numbers shown so far in this battle (cleared when a new battle begins).</summary>
    public List<Shown> ShownNumbers { get; } = new();

    private static Gradient Steady(Color c) => new((0f, c), (1f, c));

    protected override void LateUpdate()
    {
        var record = battle?.Record;
        if (record == null) return;
        if (!ReferenceEquals(record, _record))
        {
            _record = record;
            _seen = 0;
            _selfHealed = _enemyHealed = _selfRecoil = _enemyRecoil = 0f;
            ShownNumbers.Clear();
        }
        var hits = record.Hits;
        while (_seen < hits.Count) Show(hits[_seen++]);
        ShowHeal(record.Self, ref _selfHealed);
        ShowHeal(record.Enemy, ref _enemyHealed);
        ShowRecoil(record.Self, ref _selfRecoil);
        ShowRecoil(record.Enemy, ref _enemyRecoil);
    }

    // seven wounds: the attacker pays a share of its own blow, shield first; shown on its own portrait
    private void ShowRecoil(SideRecord side, ref float seen)
    {
        float taken = side.SelfDamage - seen;
        if (taken <= 0.0001f) return;
        seen = side.SelfDamage;
        Spawn(side.Side, SelfDamagePrefix + "-" + Amount(taken), SelfFade, 0.9f, NumberKind.SelfDamage, taken, 0f);
    }

    private void Show(HitRecord hit)
    {
        var side = hit.Target;
        if (hit.Kind == HitKind.Dodged)
        {
            Spawn(side, DodgeText, DodgeFade, 1f, NumberKind.Dodge, 0f, 0f);
            return;
        }
        string mark = hit.SuddenDeath ? SuddenDeathPrefix : "";
        bool crit = hit.Kind == HitKind.Critical;
        // a blow that took nothing (a side already fallen, a damage factor of 0) shows no "-0"
        if (hit.HealthDamage > 0f)
        {
            string text = mark + (crit ? CritPrefix : "") + "-" + Amount(hit.HealthDamage);
            var colour = crit ? CritFade : hit.SuddenDeath ? SuddenFade : HealthFade;
            Spawn(side, text, colour, crit ? 1.45f : 1f, crit ? NumberKind.Critical : NumberKind.Health, hit.HealthDamage, 0f);
        }
        if (hit.ShieldDamage > 0f)
        {
            // a critical hit the shield took whole is still marked as one
            string prefix = crit && hit.HealthDamage <= 0f ? CritPrefix + ShieldPrefix : ShieldPrefix;
            Spawn(side, mark + prefix + "-" + Amount(hit.ShieldDamage), ShieldFade, 0.85f, NumberKind.Shield, hit.ShieldDamage, -60f);
        }
        if (crit && hit.TotalDamage > 0f) World.Sound.PlayEffect(SoundNames.Crit, 0.9f, 1, 0.08f);
    }

    private void ShowHeal(SideRecord side, ref float seen)
    {
        float healed = side.Healed - seen;
        if (healed <= 0.0001f) return;
        seen = side.Healed;
        Spawn(side.Side, "+" + Amount(healed), HealFade, 1f, NumberKind.Heal, healed, 60f);
        World.Sound.PlayEffect(SoundNames.Heal, 0.7f, 1, 0.15f);
    }

    /// <summary>Whole numbers read best; below 10 one decimal keeps small hits from all showing the same.</summary>
    public static string Amount(float v)
    {
        var inv = CultureInfo.InvariantCulture;
        if (v >= 9.95f) return MathF.Round(v).ToString("F0", inv);
        return v.ToString("0.#", inv);
    }

    private void Spawn(BattleSide side, string text, Gradient colour, float scale, NumberKind kind, float value, float dx)
    {
        ShownNumbers.Add(new Shown(side, text, kind, value));
        var target = side == BattleSide.Self ? selfTarget : enemyTarget;
        if (target == null) return;
        // the column, not the picture: the picture leans and shakes, the band must not
        var column = target.parent ?? target;
        var r = column.ScreenRect();
        // from the middle of the portrait, in its band with the buff texts, at most three of them at once
        float unit = r.height / 300f;
        var at = new Float3(r.x + r.width / 2f + dx * unit, r.y + r.height / 2f, 0f);
        new FloatingTextSpawnRequest(Channel, at, text, Float3.Zero, 1f, true, Lifetime, true, colour, false)
        {
            Scale = scale,
            Band = ZzTextBand.Of(column),
            Stack = column,
        }.Publish(World);
    }
}
