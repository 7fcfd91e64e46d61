using System.Text.Json;
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>
/// Every act of the player or of the game reaches the disk as one write of everything it changes. Each file
/// the store hands to the writer is written whole and swapped in, and any of them may be the last one on disk
/// when the game is killed; so after every hand-over of an act the save file must read as before the act or
/// as after it, never as half of it.
/// </summary>
public sealed class OneWritePerActTests : IDisposable
{
    private const string Ring = "乾坤圈";   // 1 x 1, price 3
    private const string Sword = "青锋剑";  // 1 wide, 2 tall
    private const string Spear = "火尖枪";
    private const string Items = "Player_InvItems";
    private const string Size = "Player_InvSize";
    // stalls: ring, sword, fist, ring, sword, sword
    private const ulong Seed = 2UL + 10UL * 1_000_000 + 2UL * 1_000_000_000;

    private readonly List<string> _folders = new();

    public void Dispose()
    {
        foreach (var d in _folders)
            if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
    }

    private string NewFolder()
    {
        var d = Directory.CreateTempSubdirectory("qiankun-acts-").FullName;
        _folders.Add(d);
        return d;
    }

    /// <summary>A game on a save folder whose every hand-over to the writer is kept, to be read back.</summary>
    private sealed class Game : IDisposable
    {
        public readonly string Folder;
        public readonly SaveStore Store;
        public readonly SceneFixture F;
        private readonly List<byte[]> _handedOver = new();

        public Game(string folder, Action<SaveStore> prepare, bool realRun = false)
        {
            Folder = folder;
            Store = SaveStore.InFolder(folder, new GameLog());
            Store.Save(SaveKeys.HasGuidedDone, true);
            prepare(Store);
            Store.HandedOver += (path, bytes) =>
            {
                if (Path.GetFileName(path) == SaveStore.DefaultFile + SaveStore.Extension) _handedOver.Add(bytes);
            };
            F = realRun ? RunLifecycleTests.RealRun(Store) : new SceneFixture(Store);
        }

        private Dictionary<string, string> OnDisk()
        {
            Store.WaitForWrites();
            return Keys(File.ReadAllBytes(Path.Combine(Folder, SaveStore.DefaultFile + SaveStore.Extension)));
        }

        /// <summary>
        /// Plays one act and reads back every file it handed to the writer: each must hold the save as it was
        /// before the act or as it is after it. The keys the act changed are returned.
        /// </summary>
        public (Dictionary<string, string> Before, Dictionary<string, string> After, List<Dictionary<string, string>> Left) Act(
            string name, Action act, params string[] changes)
        {
            var before = OnDisk();
            _handedOver.Clear();
            act();
            var after = OnDisk();
            var left = _handedOver.Select(Keys).ToList();
            for (int k = 0; k < left.Count; k++)
                Assert.True(Same(left[k], before) || Same(left[k], after),
                    $"{name}: a kill after write {k + 1} of {left.Count} leaves {Describe(left[k], before, after)}");
            var changed = before.Keys.Union(after.Keys)
                .Where(key => before.GetValueOrDefault(key) != after.GetValueOrDefault(key))
                .Order(StringComparer.Ordinal);
            Assert.Equal(changes.Order(StringComparer.Ordinal), changed);
            return (before, after, left);
        }

        public void Dispose() => F.Dispose();
    }

    // the save file's keys with their stored values, as text
    private static Dictionary<string, string> Keys(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
    }

    private static bool Same(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    private static string Describe(Dictionary<string, string> state, Dictionary<string, string> before, Dictionary<string, string> after) =>
        string.Join(", ", before.Keys.Union(after.Keys).Union(state.Keys).Order(StringComparer.Ordinal)
            .Where(k => before.GetValueOrDefault(k) != after.GetValueOrDefault(k))
            .Select(k => k + (state.GetValueOrDefault(k) == after.GetValueOrDefault(k) ? " as after" : state.GetValueOrDefault(k) == before.GetValueOrDefault(k) ? " as before" : " as neither")));

    [Fact]
    public void Every_act_between_battles_is_one_write_of_all_it_changes()
    {
        using var g = new Game(NewFolder(), s =>
        {
            s.Save(SaveKeys.ShopSeed, Seed);
            s.Save(Size, new Int2(3, 3));
            s.Save(Items, new List<ItemInfoInGrid> { new(Sword, new Int2(1, 0), 0), new(Sword, new Int2(1, 2), 0) });
        });
        var f = g.F.Start();
        f.Info.gold = 30;
        f.World.Random.InitState(5);
        var shop = f.S.Battle.Shop;
        var bag = f.S.Bag;
        shop.Show();
        f.Host.Frames(2);
        Float2 Cell(int r, int c) => bag.SlotAt(r, c)!.GetPosition();
        Float2 Stall(int i) => shop.Shops[i].grid!.SlotAt(0, 0)!.GetPosition();
        var refresh = RunLifecycleTests.Named(f.World, ShopAssembly.RefreshButtonName).GetComponent<Button>()!;

        // the bag, the gold and the offers of one purchase go to the disk together
        g.Act("a purchase", () => f.Drag(Stall(0), Cell(0, 0)), SaveKeys.Character, Items, SaveKeys.ShopSeed);
        g.Act("a purchase that merges", () => f.Drag(Stall(3), Cell(0, 0)), SaveKeys.Character, Items, SaveKeys.ShopSeed);
        Assert.Equal(1, bag.GetItemLevel(new Int2(0, 0)));
        Assert.Equal(24, f.Info.gold);

        // a move takes the item out and puts it back: a kill in between must not lose it
        g.Act("a move", () => f.Drag(Cell(0, 0), Cell(0, 1)), Items);
        Assert.Equal(Ring, bag.SlotAt(0, 1)!.item!.itemData!.id);
        g.Act("a merge in the bag", () => f.Drag(Cell(1, 2), Cell(1, 0)), Items);
        Assert.Equal(1, bag.GetItemLevel(new Int2(1, 0)));

        shop.ShowBackInv();
        f.Host.Frames(2);
        g.Act("a trash", () => f.Drag(Cell(0, 1), f.S.Trash.SlotAt(0, 0)!.GetPosition()), Items);
        Assert.Single(bag.GetEquippedItems());
        shop.HideBackInv();
        f.Host.Frames(2);

        // the first refresh is free and raises the cost; the second pays it
        g.Act("a free refresh", () => f.Host.Click(refresh), SaveKeys.ShopSeed, SaveKeys.RefreshGold);
        g.Act("a paid refresh", () => f.Host.Click(refresh), SaveKeys.Character, SaveKeys.ShopSeed, SaveKeys.RefreshGold);
        Assert.Equal(23, f.Info.gold);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_decided_battle_is_one_write_so_a_kill_neither_dodges_a_loss_nor_loses_a_win(bool win)
    {
        var start = new CharacterInfo { level = CharacterLevel.Zhuji, littleLevel = CharacterLittleLevel.Hq, winCount = 5 };
        using var g = new Game(NewFolder(), s =>
        {
            s.Save(SaveKeys.Character, start);
            s.Save(SaveKeys.MaxDefeat, start.winCount);
            s.Save(Size, new Int2(3, 3));
            s.Save(Items, new List<ItemInfoInGrid> { new(Ring, new Int2(2, 2), 0), new(Spear, new Int2(0, 1), 1) });
        });
        var f = g.F.Start();
        f.Host.Frames(2);
        var battle = f.S.Battle.Battle;
        var enemy = new ZzEnemySave
        {
            characterInfo = new CharacterInfo(),
            inventoryItems = new List<ItemInfoInGrid> { new(Spear, new Int2(0, 1), 0), new(Ring, new Int2(2, 0), 0) },
            GridSize = new Int2(3, 3),
        };
        battle.StartCoroutine(battle.StartBattleCoroutine(enemy));
        Assert.True(f.Host.RunUntil(() => battle.InBattle, ZzBattle.OpeningSeconds + 2f));
        int results = 0;
        f.World.Events.Subscribe<ZzCharacterStateEvent>(e =>
        {
            if (e.type is CharacterStatus.BattleWin or CharacterStatus.BattleLose) results++;
        });

        // the result, the cleared in-battle flag, the reset refresh cost and, for a new realm, the defeat
        // record and the size the bag grows to after the banner: all in one write
        var decided = g.Act("a decided battle", () =>
        {
            (win ? f.S.Battle.Enemy : (ZzCharacter)f.Character).CurrentHp = 0;
            f.Host.Frames(2);
        }, win ? [SaveKeys.Character, SaveKeys.RefreshGold, SaveKeys.MaxDefeat, Size] : [SaveKeys.Character, SaveKeys.RefreshGold]);
        Assert.False(battle.InBattle);
        Assert.Equal(0, results);
        // the bag saved before it has grown (a drop in the moment after the banner) keeps the larger size
        g.Act("a save of the bag before it grows", () => f.S.Bag.SaveEquipContent());

        // the close after the banner and the bag's growth a moment later only show what is saved already
        g.Act("a battle's close", () => Assert.True(f.Host.RunUntil(() => results > 0, 10f)));
        g.Act("a new realm's bag growth", () => f.Host.RunFor(0.2f));
        Assert.Equal(win ? f.Character.GetLevelSize(CharacterLevel.Jiedan) : new Int2(3, 3), f.S.Bag.size);

        // a later start on what any kill during the decided battle leaves: the battle counts, or the game was
        // left during it and a life is gone; never neither
        foreach (var state in decided.Left.Append(decided.Before).Append(decided.After))
        {
            var folder = NewFolder();
            File.WriteAllText(Path.Combine(folder, SaveStore.DefaultFile + SaveStore.Extension),
                "{" + string.Join(",", state.Select(kv => JsonSerializer.Serialize(kv.Key) + ":" + kv.Value)) + "}");
            using var later = new SceneFixture(SaveStore.InFolder(folder, new GameLog())).Start();
            later.Host.Frames(2);
            var i = later.Info;
            bool counted = win
                ? (i.level, i.winCount, i.gold, later.S.Bag.size) == (CharacterLevel.Jiedan, start.winCount + 1, start.gold + 30, later.Character.GetLevelSize(CharacterLevel.Jiedan))
                : (i.winCount, i.gold, i.leftLife) == (start.winCount, start.gold + 15, start.leftLife - 1);
            bool leftDuring = (i.level, i.winCount, i.gold, i.leftLife) == (start.level, start.winCount, start.gold, start.leftLife - 1);
            Assert.True(counted || leftDuring, $"a later start shows {BagHelper.Serialize(i)} with a bag of {later.S.Bag.size}");
            Assert.False(later.Stored.inBattle);
        }
    }

    [Fact]
    public void The_ad_rewards_and_a_restart_are_one_write_each()
    {
        using var g = new Game(NewFolder(), s =>
        {
            s.Save(SaveKeys.HasStarted, true);
            s.Save(SaveKeys.ShopSeed, Seed);
            s.Save(SaveKeys.RefreshGold, 2);
            s.Save(SaveKeys.Character, new CharacterInfo { level = CharacterLevel.Zhuji, gold = 80, winCount = 4, leftLife = 2 });
            s.Save(Size, new Int2(3, 3));
            s.Save(Items, new List<ItemInfoInGrid> { new(Ring, new Int2(2, 2), 1) });
        }, realRun: true);
        var f = g.F.Start(atStartMenu: true);
        f.Host.Frames(2);

        // the rewards arrive as the ad's callbacks do, inside a frame
        void Reward(Action grant)
        {
            f.World.MainThread.Post(grant);
            f.Host.Frame();
        }
        g.Act("the gold reward", () => Reward(() => ZzCharacterStateEvent.Trigger(f.World, CharacterStatus.AdMoney)), SaveKeys.Character);
        g.Act("the lives reward", () => Reward(() => ZzCharacterStateEvent.Trigger(f.World, CharacterStatus.SaveLife, 2 + 1)), SaveKeys.Character);
        g.Act("the early bag growth", () => Reward(() => SLEvent.Trigger(f.World, ZzSaveLoadEventType.EarlyUpdateEquipInv)), Size);

        // the started flag, the record, the bag, the shop and the run's id (whose replays 战报 lists) start over together
        var reset = f.World.FindObjectsOfType<ZzStartMenuButton>(includeInactive: true).Single(b => b.Type == ZzStartMenuButton.Types.NewGame);
        g.Act("a restart", () =>
        {
            for (int i = 0; i < ZzStartMenuButton.ResetPresses; i++) f.Host.Click(reset);
        }, SaveKeys.HasStarted, SaveKeys.Character, Size, Items, SaveKeys.ShopSeed, SaveKeys.RefreshGold, SaveKeys.RunId);
        Assert.Equal(new Int2(3, 3), f.S.Bag.size);
        Assert.Empty(f.S.Bag.GetEquippedItems());
    }
}
