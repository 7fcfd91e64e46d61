using QiankunBag.Desktop;
using QiankunBag.Engine;

namespace QiankunBag.Desktop.Tests;

public class BattleRehearsalTests
{
    [Fact]
    public async Task TheUnseenBattleIsFoughtToItsEndAndNotesItsTextsAtTheWindowsScale()
    {
        // a rehearsal that silently stops before the first hit would leave the long frame in the player's battle
        var log = new GameLog { Capture = true };
        var small = await BattleRehearsal.Start(Repo.Content, log, 1280, 720).WaitAsync(TimeSpan.FromMinutes(2));
        var full = await BattleRehearsal.Start(Repo.Content, log, 1920, 1080).WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(small.Ended && full.Ended, string.Join("\n", log.Messages));
        Assert.DoesNotContain(log.Messages, m => m.Contains("rehearsal"));
        // the fight button's text, at 720 lines two thirds of its size at 1080
        int At(BattleRehearsal.Outcome o) => o.Texts.First(t => t.text == "出战").pixels;
        Assert.Equal((int)MathF.Round(At(full) * 720f / 1080f), At(small), tolerance: 1);
    }
}
