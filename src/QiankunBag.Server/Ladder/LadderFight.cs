using System.Diagnostics;
using QiankunBag.Game;

namespace QiankunBag.Server.Ladder;

/// <summary>
/// Fights a rated battle with the game's own battle code, as the window and the simulator fight it. A battle
/// is capped in game time by the battle itself and in wall time here: a crafted build that makes a battle
/// crawl or throw gives no outcome, and the rater sets it aside.
/// </summary>
public sealed class LadderFight(GameContent content, TimeSpan timeLimit)
{
    /// <summary>Why the last battle gave no outcome, for the log.</summary>
    public sealed class Refused(string reason) : Exception(reason);

    public RatedOutcome Fight(string selfJson, string enemyJson, int seed)
    {
        var self = Read(selfJson) ?? throw new Refused("the first build does not read as a snapshot");
        var enemy = Read(enemyJson) ?? throw new Refused("the second build does not read as a snapshot");
        var clock = Stopwatch.StartNew();
        var outcome = HeadlessBattle.Run(content, self, enemy, seed, _ =>
        {
            if (clock.Elapsed > timeLimit)
                throw new Refused($"the battle took longer than {timeLimit.TotalMilliseconds:0} ms");
        });
        return new RatedOutcome(outcome.Winner, outcome.Record.Steps);
    }

    private static ZzEnemySave? Read(string json)
    {
        try
        {
            return BagHelper.DeSerialize<ZzEnemySave>(json);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
