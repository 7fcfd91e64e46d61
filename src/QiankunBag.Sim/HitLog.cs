using System.Globalization;
using QiankunBag.Game;

namespace QiankunBag.Sim;

/// <summary>A line for every change of either side's health or shield, read frame by frame.</summary>
internal sealed class HitLog
{
    private float _hpA = float.NaN, _hpB = float.NaN, _shA, _shB;
    public List<string> Lines { get; } = new();

    public void Watch(HeadlessBattle b)
    {
        var a = b.SideA.character!;
        var c = b.SideB.character!;
        float t = b.Battle.battleContinueTime;
        Note(t, "A", a.CurrentHp, a.CurrenShield, ref _hpA, ref _shA);
        Note(t, "B", c.CurrentHp, c.CurrenShield, ref _hpB, ref _shB);
    }

    private void Note(float t, string side, float hp, float shield, ref float lastHp, ref float lastShield)
    {
        if (float.IsNaN(lastHp))
        {
            lastHp = hp;
            lastShield = shield;
            return;
        }
        if (hp == lastHp && shield == lastShield) return;
        Lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"{t,7:F2}s  {side}  health {lastHp,8:F2} -> {hp,8:F2}  shield {lastShield,7:F2} -> {shield,7:F2}"));
        lastHp = hp;
        lastShield = shield;
    }
}
