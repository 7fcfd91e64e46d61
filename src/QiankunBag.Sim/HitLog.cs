using System.Globalization;
using QiankunBag.Game;

namespace QiankunBag.Sim;

/// <summary>A line for every attack of a battle, from its record: when, who with what, how it ended, what it took.</summary>
internal static class HitLog
{
    public static IEnumerable<string> Lines(BattleRecord record)
    {
        foreach (var h in record.Hits)
        {
            var side = record.Of(h.Attacker);
            string who = h.Attacker == BattleSide.Self ? "A" : "B";
            string item = h.Item >= 0 && h.Item < side.Items.Count
                ? $"{side.Items[h.Item].ItemId}(lv{side.Items[h.Item].Level + 1})"
                : "?";
            yield return string.Create(CultureInfo.InvariantCulture,
                $"{h.Time,7:F2}s  {who} {item} -> {(who == "A" ? "B" : "A")}: {h.Kind,-8} health -{h.HealthDamage:F2}  shield -{h.ShieldDamage:F2}  x{h.Multiplier:F2}");
        }
    }
}
