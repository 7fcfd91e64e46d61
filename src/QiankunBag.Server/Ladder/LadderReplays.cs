using QiankunBag.Game;

namespace QiankunBag.Server.Ladder;

/// <summary>
/// A rated battle written down as the game's own replay file: fought again from the two stored builds and its
/// seed (the same battle, bit for bit), so the game and `./sim.sh replay` can watch and check it.
/// </summary>
public sealed class LadderReplays(GameContent content)
{
    public byte[] Write(string selfJson, string enemyJson, int seed, DateTime playedAt)
    {
        var self = BagHelper.DeSerialize<ZzEnemySave>(selfJson) ?? throw new LadderFight.Refused("the first build does not read as a snapshot");
        var enemy = BagHelper.DeSerialize<ZzEnemySave>(enemyJson) ?? throw new LadderFight.Refused("the second build does not read as a snapshot");
        return ReplayJson.Write(ReplayCheck.Record(content, self, enemy, seed, playedAt));
    }
}
