using QiankunBag.Desktop;
using QiankunBag.Engine;

namespace QiankunBag.Desktop.Tests;

public class BattleRehearsalTests
{
    [Fact]
    public async Task TheUnseenBattleIsFoughtToItsEnd()
    {
        // a rehearsal that silently stops before the first hit would leave the long frame in the player's battle
        var log = new GameLog { Capture = true };
        bool ended = await BattleRehearsal.Start(Repo.Content, log).WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(ended, string.Join("\n", log.Messages));
        Assert.DoesNotContain(log.Messages, m => m.Contains("rehearsal"));
    }
}
