using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>Counts how often the sequence that holds it was played.</summary>
public sealed class CountStep : FeedbackStep
{
    public int Plays;
    protected override void CustomPlayFeedback(Float3 position, float intensity) => Plays++;
}

/// <summary>The player's character as far as the battle cares: the flood guide looks for it.</summary>
public sealed class PlayerSideCharacter : ZzCharacter
{
    public override bool IsPlayerCharacter => true;
}

public sealed class GuideDone : IGuideProgress
{
    public bool HasGuidedDone { get; set; } = true;
}

/// <summary>
/// Characters with their effect sequences (each holding a counting step, the buff one also the game's
/// floating-text step), grids and items, on a headless host; floating texts are recorded as they are asked for.
/// </summary>
public sealed class BattleFixture : IDisposable
{
    public readonly GridFixture Grids = new();
    public readonly List<string> Texts = new();
    public readonly List<GuideEvent> Guides = new();

    public BattleFixture()
    {
        World.Events.Subscribe<FloatingTextSpawnRequest>(r => Texts.Add(r.Text));
        World.Events.Subscribe<GuideEvent>(Guides.Add);
    }

    public World World => Grids.World;
    public HeadlessHost Host => Grids.Host;
    public float Now => World.Time.time;

    /// <summary>A battle clock the test moves by hand; hand it to the sides and characters that should follow it.</summary>
    public readonly BattleClock Clock = new(1);

    /// <summary>Moves <see cref="Clock"/> on by n steps, each with the sides' parts and the routines due, as a battle's step does.</summary>
    public void Steps(int n, params ZzBattleControl[] sides)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.Advance();
            foreach (var s in sides) s.BattleStep();
            Clock.RunRoutines();
        }
    }

    /// <summary>Moves <see cref="Clock"/> on by n steps, each running <paramref name="each"/> and the routines due.</summary>
    public void Steps(int n, Action each)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.Advance();
            each();
            Clock.RunRoutines();
        }
    }

    public static ZzBuff Buff(ZzBuffType type, ZzBuffTime time, ZzBuffValue kind, float value = 0, float continueTime = 0,
        int times = 0, float prop = 1) => new()
        {
            buff = new ZzBuffTypeConfig { _type = type, name = type.ToString() },
            timeType = time,
            valueType = kind,
            value = value,
            continueTime = continueTime,
            times = times,
            prop = prop,
        };

    public static FeedbackPlayer Feedback(World w, string name, out CountStep count)
    {
        var p = w.CreateObject(name).AddComponent<FeedbackPlayer>();
        count = p.AddStep(new CountStep());
        return p;
    }

    public T Character<T>(CharacterTpye career = CharacterTpye.Wanli, CharacterLevel level = CharacterLevel.Lianqi)
        where T : ZzCharacter, new()
    {
        var c = World.CreateObject("character", Grids.Canvas.rectTransform).AddComponent<T>();
        c._info!.career = career;
        c._info.level = level;
        var buffFb = World.CreateObject("buffFeedback", c.rectTransform).AddComponent<FeedbackPlayer>();
        buffFb.AddStep(new ZzFloatingText());
        c.BuffFeedback = buffFb;
        c.DodgeFeedback = Feedback(World, "dodge", out _);
        c.AttackFeedback = Feedback(World, "attack", out _);
        c.AttackFinishFeedback = Feedback(World, "attackFinish", out _);
        c.HitFeedback = Feedback(World, "hit", out _);
        c.SetDefaultBattleProperty();
        return c;
    }

    public ZzCharacter Character(CharacterTpye career = CharacterTpye.Wanli, CharacterLevel level = CharacterLevel.Lianqi)
        => Character<ZzCharacter>(career, level);

    /// <summary>A plain fighter: no dodge, no critical hits, no damage bonus, so an attack deals its base damage.</summary>
    public ZzCharacter Plain(float maxHp = 100)
    {
        var c = Character();
        c.dodgeUse = 0;
        c.pCriticalUse = 0;
        c.pCriticalDamageUse = 0;
        c.pDmgUpUse = 0;
        c.pDmgUse = 0;
        c.pMaxHpUse = maxHp;
        c.CurrentHp = maxHp;
        return c;
    }

    public static int Plays(FeedbackPlayer? p) => p!.GetFeedbackOfType<CountStep>()!.Plays;

    public static ZzItemData Weapon(string id, float damage, float energyNeed = 10, params ZzBuff[] buffs)
    {
        var d = GridFixture.Data(id, "X");
        d.damage = damage;
        d.damageUpgrade = 0;
        d.energyNeed = energyNeed;
        d.critical = 0;
        d.criticalUpgrade = 0;
        d.buff.AddRange(buffs);
        return d;
    }

    public ZzInventoryItem Item(ZzItemData data, int level = 0) => Grids.Item(data, level);

    public void Frame() => Host.Frame();

    public void Dispose() => Grids.Dispose();
}
