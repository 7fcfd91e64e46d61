using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The line under the result banner. When both sides ended without health, the banner alone reads as a
/// fault; the line says which side fell first by the rule: the side that found itself fallen first lost.
/// </summary>
public sealed class ZzResultLine : Component
{
    public ZzBattle? battle;
    public Text? text;

    /// <summary>"双方气血同尽 · 对手先倒下" when both fell, otherwise empty.</summary>
    public static string For(BattleRecord? record)
    {
        if (record is not { Finished: true } || record.Self.EndHp > 0f || record.Enemy.EndHp > 0f) return "";
        return "双方气血同尽 · " + (record.SelfWon ? "对手" : "我方") + "先倒下";
    }

    protected override void OnEnable()
    {
        if (text != null) text.text = For(battle?.Record);
    }
}
