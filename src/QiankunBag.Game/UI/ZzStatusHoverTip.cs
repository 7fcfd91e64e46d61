using System.Text;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>The status line of a character's panel: resting on it explains each status word it shows.</summary>
public sealed class ZzStatusHoverTip : ZzHoverTip
{
    public Text? status;
    public BuffContent? buffs;

    public override string TipText()
    {
        var shown = status?.text ?? "";
        if (buffs == null || shown.Length == 0) return "";
        var sb = new StringBuilder();
        foreach (var word in shown.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var config = buffs.Configs.Values.FirstOrDefault(c => c.name == word);
            if (config == null) continue;
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(config.name).Append('：').Append(config.description);
        }
        return sb.ToString();
    }
}
