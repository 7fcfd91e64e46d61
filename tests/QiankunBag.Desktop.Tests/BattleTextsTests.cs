using QiankunBag.Desktop;
using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Desktop.Tests;

public class BattleTextsTests
{
    [Fact]
    public async Task TheSurveyHasEverySizeABattleShowsBeyondTheShopsAndTheBigTextsCharacters()
    {
        // the unseen battle notes what a battle really shows; what the survey misses is rasterised during a battle
        var log = new GameLog { Capture = true };
        var fought = await BattleRehearsal.Start(Repo.Content, log, 1280, 720).WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(fought.Ended, string.Join("\n", log.Messages));

        using var world = new World(SaveStore.InMemory(log), log, seed: 7);
        var host = new HeadlessHost(world, width: 1280, height: 720);
        var scene = MainScene.Build(world, GameContent.Load(Repo.Content));
        FlowAssembly.FindStartMenu(world)?.SetActive(false);
        host.RunFor(2f); // the shop filled
        var shop = new HashSet<int>();
        foreach (var canvas in world.FindObjectsOfType<Canvas>())
            foreach (var t in canvas.GetComponentsInChildren<Text>())
                if (t.text.Length > 0) shop.Add(FontCache.PixelSize(t.fontSize, canvas.ScaleFactor()));
        var survey = BattleTexts.Survey(world, scene);

        var missing = fought.Texts.Where(t => !shop.Contains(t.pixels) && survey.All(s => s.pixels != t.pixels)).ToList();
        Assert.True(missing.Count == 0, "not surveyed: " + string.Join(", ", missing.Select(t => $"{t.pixels}px '{t.text}'")));
        // a big size holds only the characters it was given: the banners' must be among them
        foreach (var (pixels, text) in fought.Texts.Where(t => t.pixels > 48))
            Assert.Contains(survey, s => s.pixels == pixels && text.All(s.text.Contains));
        Assert.Contains(survey, s => s.pixels == FontCache.PixelSize(50, 720f / 1080)); // the hit numbers' template
    }
}
