/*
 * Drives whole battles through the real main scene without a window, against a snapshot server
 * hosted in the test process. Each battle test writes a save into an in-memory store, builds the
 * scene from it, waits for the shop to open, points the request at the server and clicks the
 * battle button. The world moves only while the HeadlessHost runs frames, so each wait is a
 * condition pumped by the host with a time limit. One test then checks what the battle did to the
 * save, and another compares its recording with a simulated battle. The last posts builds straight
 * to a server, with no scene.
 */
using Microsoft.Extensions.Logging;
using QiankunBag.Engine;
using QiankunBag.Game;
using QiankunBag.Server.Hosting;
using QiankunBag.Server.Rules;

namespace QiankunBag.Server.Tests;

public class WholeBattleTests
{
    /// <summary>The snapshot server the game embeds, on SQLite in the folder, with the game's own rules.</summary>
    private static Task<RunningSnapshotServer> StartServer(GameContent content, TempFolder folder) =>
        SnapshotServer.StartAsync(new SnapshotServerOptions
        {
            SqlitePath = folder.File("snapshots.db"),
            Rules = new GameSnapshotRules(content.Items),
            ConfigureLogging = logging => logging.ClearProviders(),
        });

    [Fact]
    public async Task A_battle_against_the_embedded_server_reaches_the_players_progression_and_the_save()
    {
        var content = GameContent.Load();
        using var folder = new TempFolder();
        await using var server = await StartServer(content, folder);

        var log = new GameLog();
        using var world = new World(SaveStore.InMemory(log), log, seed: 7) { RethrowComponentErrors = true };
        world.SetSingleton<IRunRestarter>(new NoRunRestart());
        // a weapon in the player's bag too, so either side can end the battle quickly
        var weapon = content.Items.items.First(i => i.CouldDamage() && i.gridOccupy is { } g && g.GetLength(0) <= 3 && g.GetLength(1) <= 3);
        // The bag must be in the store before MainScene.Build and the first frame. The single
        // equipped item asserted further down shows that the scene took its bag from here.
        world.Save.Save(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvSize), new Int2(3, 3));
        world.Save.Save(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvItems),
            new List<ItemInfoInGrid> { new(weapon.id, new Int2(0, 0), 2) });
        // a returning player: the first-battle guide would freeze the clock until someone presses OK
        world.Save.Save(SaveKeys.HasGuidedDone, true);
        // coarse frames and a fast clock keep a whole battle to a few hundred frames
        var host = new HeadlessHost(world, step: 0.05f);
        var scene = MainScene.Build(world, content);
        host.Frame();
        // in through the start menu, as a player comes in
        host.Click(world.FindObjectsOfType<ZzStartMenuButton>().First(b => b.Type == ZzStartMenuButton.Types.ContinueGame));
        Assert.True(host.RunUntil(() => FlowAssembly.FindStartMenu(world) is { activeSelf: false }, 2f), "the start menu stayed");
        // 出战 waits for the shop to finish opening
        Assert.True(host.RunUntil(() => !scene.Battle.Guard.Busy, 2f), "the shop never opened");
        Assert.Single(scene.Bag.GetEquippedItems());
        scene.Battle.Request.url = server.BaseUrl;
        // Read before the click, so that the gold and life checks are differences and don't depend
        // on what a new character starts with.
        var before = world.Save.Load<CharacterInfo>(SaveKeys.Character);
        var results = new List<CharacterStatus>();
        // Subscribed before the click so that no result is missed. A list, not a flag, lets
        // Assert.Single catch a result published twice by the time the wait ends.
        world.Events.Subscribe<ZzCharacterStateEvent>(e => results.Add(e.type));

        host.Click(scene.Battle.BattleButton);
        // The opponent arrives over HTTP, which doesn't follow the world's clock, so this wait is
        // limited in real seconds.
        Assert.True(host.RunUntilRealtime(() => scene.Battle.Battle.InBattle, 15f), "the battle never started");
        Assert.True(world.Save.Load<CharacterInfo>(SaveKeys.Character).inBattle);
        Assert.NotEmpty(scene.Battle.EnemyBag.GetEquippedItems());
        // Raised only once the battle is on. Nothing here sets it back, so the later check for 1
        // proves that the game restores the clock itself.
        world.Time.timeScale = 8f;

        Assert.True(host.RunUntilRealtime(() => results.Count > 0, 60f), "the battle never ended");
        var result = Assert.Single(results);
        var after = world.Save.Load<CharacterInfo>(SaveKeys.Character);
        Assert.False(after.inBattle);
        // Which side wins is left open, and each outcome has its own sums. From 10 gold a win
        // gives 40 and the little level Zq, while any other result gives 25 and costs one life.
        if (result == CharacterStatus.BattleWin)
        {
            Assert.Equal(before.gold + 30, after.gold);
            Assert.Equal(CharacterLittleLevel.Zq, after.littleLevel);
        }
        else
        {
            Assert.Equal(before.gold + 15, after.gold);
            Assert.Equal(before.leftLife - 1, after.leftLife);
        }
        Assert.False(scene.EnemySide.activeSelf);
        Assert.True(scene.ShopSide.activeSelf);
        Assert.Equal(1f, world.Time.timeScale);
        // The button is read one frame later, so it needn't be clickable in the very frame that
        // publishes the result.
        host.Frame();
        Assert.True(scene.Battle.BattleButton.interactable);

        // the build the game would upload now, after the battle's progression, is one the server takes
        var snapshot = scene.Battle.SelfControl.BuildSelfSnapshot()!;
        // The rank comes from the snapshot itself, so the build is judged by the rank the battle
        // left the player at, not the one it began with.
        var rank = new Rank((int)snapshot.characterInfo!.level, (int)snapshot.characterInfo.littleLevel);
        var verdict = new Snapshots.SnapshotValidator(new GameSnapshotRules(content.Items))
            .Check(System.Text.Encoding.UTF8.GetBytes(BagHelper.Serialize(snapshot)), rank);
        Assert.True(verdict.Accepted, verdict.Reason);
    }

    [Fact]
    public async Task A_battle_against_a_served_opponent_is_the_battle_the_simulator_and_the_servers_own_battles_fight()
    {
        var content = GameContent.Load();
        using var folder = new TempFolder();
        // no uploads: the opponent is the server's own, picked by battles it fought itself (FairOpponent)
        await using var server = await StartServer(content, folder);
        // Used twice: saved into the world as the player's own state, and later handed to the
        // simulator as the same side.
        var self = new OpponentBuilder(content.Items).Build(3, 1, 41).Snapshot;
        const int seed = 4242;

        var log = new GameLog();
        using var world = new World(SaveStore.InMemory(log), log, seed: 9) { RethrowComponentErrors = true };
        world.SetSingleton<IRunRestarter>(new NoRunRestart());
        var info = self.characterInfo!;
        info.inBattle = false;
        world.Save.Save(SaveKeys.Character, info);
        world.Save.Save(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvSize), self.GridSize);
        world.Save.Save(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvItems), self.inventoryItems!);
        world.Save.Save(SaveKeys.HasGuidedDone, true);
        // coarse frames at eight times the speed: twenty battle steps a frame
        var host = new HeadlessHost(world, step: 0.05f);
        var scene = MainScene.Build(world, content);
        FlowAssembly.FindStartMenu(world)?.SetActive(false);
        host.Frame();
        Assert.True(host.RunUntil(() => !scene.Battle.Guard.Busy, 2f), "the shop never opened");
        scene.Battle.Request.url = server.BaseUrl;
        // Keeps the text of the latest GET response, so that the simulator can fight the very
        // opponent the scene was served. Other methods and failed requests without a response are
        // passed over.
        string? served = null;
        world.Events.Subscribe<HttpResponseEvent>(e =>
        {
            if (e.req?.Method == HttpMethodKind.Get && e.resp != null) served = e.resp.DataAsText;
        });

        var battle = scene.Battle.Battle;
        // Must be set before the click. With another seed the two recordings would be of different
        // battles, which is why battle.Seed is checked as well.
        battle.NextSeed = seed;
        host.Click(scene.Battle.BattleButton);
        Assert.True(host.RunUntilRealtime(() => battle.InBattle, 30f), "the battle never started");
        world.Time.timeScale = 8f;
        Assert.True(host.RunUntilRealtime(() => battle.Record is { Finished: true }, 60f), "the battle never ended");

        var enemy = BagHelper.DeSerialize<QiankunBag.Game.HttpContent>(served!)!.data!;
        var simulated = HeadlessBattle.Run(content, self, enemy, seed).Record;
        Assert.Equal(seed, battle.Seed);
        // Guards the comparison below: two empty or very short recordings could agree without
        // proving anything.
        Assert.True(simulated.Hits.Count > 5, $"{simulated.Hits.Count} hits");
        Assert.Null(simulated.FirstDifference(battle.Record!));
    }

    [Fact]
    public async Task The_games_rules_accept_a_build_of_real_items_and_refuse_a_stand_in()
    {
        var content = GameContent.Load();
        var rules = new GameSnapshotRules(content.Items);
        Assert.Equal(content.Items.items.Count, rules.Items.Count);
        Assert.Equal(new BagSize(6, 7), rules.LevelSize(7));

        await using var server = await ServerUnderTest.StartAsync(o => o.Rules = rules);
        var item = content.Items.items[0];
        var good = BagHelper.Serialize(new ZzEnemySave
        {
            characterInfo = new CharacterInfo(),
            inventoryItems = new List<ItemInfoInGrid> { new(item.id, new Int2(0, 0), 0) },
            GridSize = new Int2(3, 3),
        });
        var (status, _) = await server.PostAsync("/Lianqi/Qq/", good);
        Assert.Equal(200, status);
        // Only the item id changes in the JSON, so the refusal can come from nothing but the
        // unknown item. Any 4xx status will do, but a server error will not.
        var bad = good.Replace(item.id, "葫芦不存在");
        (status, _) = await server.PostAsync("/Lianqi/Qq/", bad);
        Assert.InRange(status, 400, 499);
    }
}
