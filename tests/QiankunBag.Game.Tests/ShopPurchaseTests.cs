/*
 * Buys, moves and refuses items by dragging them with the pointer on the built scene, then follows
 * the shop through a battle, its opening and the back inventory view. Stalls prepares the save,
 * starts the scene and records the events that a purchase sends. Tests then compare gold, the bag
 * on screen, the saved bag, the offers and the shop seed, which together tell a full purchase from
 * a half-done one. The last two theories replay the same drags on a ShopSession and expect the
 * same result.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>Buying from the stalls with the host's pointer on the real main scene, and the shop around a battle.</summary>
public class ShopPurchaseTests
{
    private const string Ring = "乾坤圈";   // catalogue index 2, 1 x 1, price 3
    private const string Sword = "青锋剑";  // index 0, 1 wide and 2 tall, price 5
    private const string Fist = "七伤拳";   // index 10, 2 x 2, price 8
    /// <summary>
    /// Some tests delete this key after the start, so that its absence later proves that a refused
    /// drop saved nothing.
    /// </summary>
    private const string ItemsKey = "Player_InvItems";
    // stalls: ring, sword, fist, ring, sword, sword
    private const ulong Seed = 2UL + 10UL * 1_000_000 + 2UL * 1_000_000_000;

    /// <summary>
    /// A started scene with known stalls, a 3 x 3 bag and lists of what was announced since. Seed
    /// fixes the offers, so tests can name stalls by index.
    /// </summary>
    private sealed class Stalls : IDisposable
    {
        public readonly SceneFixture F = new();
        public readonly List<WeaponInfoDisplayEvent> Info = new();
        public readonly List<int> Paid = new();
        public readonly List<SLEvent> Requests = new();
        public readonly List<string> Said = new();
        public readonly SilentAudio Audio = new();

        /// <summary>
        /// Sound, shop seed and bag are set before Start, because the scene reads them as it is
        /// built. Gold is set after it, on the character that only then exists. The event lists
        /// also subscribe after Start, so nothing announced while building is counted.
        /// </summary>
        public Stalls(int gold, params (string id, int row, int col, int level)[] bag)
        {
            F.World.Audio = Audio;
            F.Save.Save(SaveKeys.ShopSeed, Seed);
            F.Save.Save("Player_InvSize", new Int2(3, 3));
            F.Save.Save(ItemsKey, bag.Select(i => new ItemInfoInGrid(i.id, new Int2(i.row, i.col), i.level)).ToList());
            F.Start();
            F.Info.gold = gold;
            // The fixed state makes the draw that refills a stall the same on each run.
            F.World.Random.InitState(5);
            F.World.Events.Subscribe<WeaponInfoDisplayEvent>(Info.Add);
            F.World.Events.Subscribe<ZzCharacterStateEvent>(e =>
            {
                if (e.type == CharacterStatus.MoneyDown) Paid.Add(e.data);
            });
            F.World.Events.Subscribe<FloatingTextSpawnRequest>(e => Said.Add(e.Text));
            F.World.Events.Subscribe<SLEvent>(e =>
            {
                // Only the request to refill a single stall is kept; saves and other requests pass
                // on the same event.
                if (e.eType == ZzSaveLoadEventType.RefreshOneShopItem) Requests.Add(e);
            });
            Shop.Show();
            // the grids' corners follow the layout a frame later
            F.Host.Frames(2);
        }

        public ZzShopManager Shop => F.S.Battle.Shop;
        public ZzInventoryEquipmentDisplayGrid Bag => F.S.Bag;
        public ZzShop Stall(int i) => Shop.Shops[i];
        public ZzInventoryShopDisplayGrid Grid(int i) => Stall(i).grid!;
        /// <summary>
        /// Item ids in stall order, with "-" for an empty stall, so one string comparison covers
        /// all offers.
        /// </summary>
        public string Offers => string.Join(" ", Shop.Shops.Select(s => s.GetShopItem()?.itemData?.id ?? "-"));
        /// <summary>
        /// Gives the bag as "id@row,col:level" entries. They are sorted because the order in which
        /// the bag lists its items does not matter.
        /// </summary>
        public string Items() => string.Join(" ", Bag.GetEquippedItems().Select(i => $"{i.itemData!.id}@{i.Location.x},{i.Location.y}:{i.ItemLevel}").Order(StringComparer.Ordinal));
        /// <summary>
        /// Uses the same form as Items, but reads the save, so a test can tell a change on screen
        /// from one that was also stored.
        /// </summary>
        public string Stored() => string.Join(" ", F.Save.Load<List<ItemInfoInGrid>>(ItemsKey)
            .Select(e => $"{e.id}@{e.leftUpLocation.x},{e.leftUpLocation.y}:{e.level}").Order(StringComparer.Ordinal));

        /// <summary>
        /// Takes the stall's item by its upper left cell and lets go at the target, so that cell is
        /// the one that lands there. The frame after the press lets the drag take hold, and the
        /// last one lets the drop settle. Whether the purchase succeeds is left to the caller to
        /// check.
        /// </summary>
        public void Buy(int stall, Float2 target)
        {
            F.Host.MovePointerTo(Grid(stall).SlotAt(0, 0)!.GetPosition());
            F.Host.Press();
            F.Host.Frame();
            F.Host.DragTo(target);
            F.Host.Release();
            F.Host.Frame();
        }

        public Float2 BagCell(int row, int col) => Bag.SlotAt(row, col)!.GetPosition();

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Stalls_are_sized_to_their_items_centred_on_their_places_and_priced()
    {
        using var s = new Stalls(gold: 30);
        Assert.Equal($"{Ring} {Sword} {Fist} {Ring} {Sword} {Sword}", s.Offers);
        // Sizes are rows by columns, so the sword, 1 wide and 2 tall, is (2, 1).
        var expected = new (Int2 size, string price)[] { (new(1, 1), "3"), (new(2, 1), "5"), (new(2, 2), "8") };
        // The first three stalls already show each different item; the others repeat the ring and
        // the sword.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(expected[i].size, s.Grid(i).size);
            Assert.Equal(expected[i].price, s.Stall(i).money!.text);
            Assert.Equal(s.Stall(i).GetShopItem()!.itemData!.id, s.Stall(i).itemName!.text);
            Assert.True(s.Stall(i).gameObject.activeInHierarchy);
            var loc = s.Shop.locations[i];
            // A cell is 96 wide, so the stall moves left by half its width: 96 * 1 / 2 = 48 for
            // the ring, 96 * 2 / 2 = 96 for the fist.
            Assert.Equal(new Float2(loc.x - 96 * s.Grid(i).size.y / 2, loc.y), s.Stall(i).rectTransform.anchoredPosition);
            // the stall's cells are see-through under its item
            Assert.Equal(Color.Clear.a, s.Grid(i).SlotAt(0, 0)!.slotBackground!.GetComponent<Image>()!.color.a);
        }
        // the whole stall lies inside the shop half
        var shopRect = s.F.S.ShopSide.rectTransform.ScreenRect();
        // Two opposite corners inside an upright rectangle mean that the whole grid is inside.
        Assert.All(s.Shop.Shops, st => Assert.True(shopRect.Contains(st.grid!.maxAbsPos) && shopRect.Contains(st.grid.minAbsPos)));
    }

    /// <summary>
    /// The gold is exactly the price, so the purchase must also work when it leaves 0.
    /// </summary>
    [Fact]
    public void Dragging_a_stall_item_into_the_bag_buys_it_and_refills_only_that_stall()
    {
        using var s = new Stalls(gold: 3);
        var ring = s.Stall(0).GetShopItem()!;
        var others = Enumerable.Range(1, 5).Select(i => s.Stall(i).GetShopItem()!.itemData).ToList();

        // The drag is written out instead of calling Buy, because the information panel's event
        // has to be checked between the press and the release.
        s.F.Host.MovePointerTo(s.Grid(0).SlotAt(0, 0)!.GetPosition());
        s.F.Host.Press();
        var shown = Assert.Single(s.Info);
        Assert.True(shown.Show);
        Assert.True(shown.ForceLeft);
        Assert.Same(ring, shown.ItemInfo);
        Assert.Equal(s.Grid(0).minAbsPos + new Float2(0, 50), shown.LeftUpPutPos);
        Assert.Equal(new Float2(96, -96), shown.GridSize);
        Assert.Same(s.Grid(0).SlotAt(0, 0)!.drag!.gameObject, shown.From);
        s.F.Host.Frame();
        s.F.Host.DragTo(s.BagCell(1, 2));
        s.F.Host.Release();
        s.F.Host.Frame();

        Assert.False(s.Info[^1].Show);
        Assert.Equal(0, s.F.Info.gold);
        Assert.Equal(new[] { 3 }, s.Paid);
        Assert.Contains(SoundNames.Buy, s.Audio.Played);
        Assert.Equal(0, Assert.Single(s.Requests).shopIdx);
        Assert.Equal($"{Ring}@1,2:0", s.Items());
        // The purchase is in the save as soon as the drop has settled, without a separate save
        // request from the test.
        Assert.Equal($"{Ring}@1,2:0", s.Stored());
        // The bag holds the very object that lay in the stall, not a new one of the same kind.
        Assert.Same(ring, s.Bag.SlotAt(1, 2)!.item);

        // the stall shows a new draw at once (which may be the same kind again), the others are as they were
        var fresh = s.Stall(0).GetShopItem();
        Assert.NotNull(fresh);
        Assert.NotSame(ring, fresh);
        Assert.True(s.Stall(0).gameObject.activeSelf);
        // The new item is checked against the catalogue index that the current seed gives for
        // stall 0.
        int idx = s.Shop.DeserilizeShopSeed(1)[0];
        Assert.Same(SceneFixture.Content.Items.items[idx], fresh!.itemData);
        Assert.Equal(others, Enumerable.Range(1, 5).Select(i => s.Stall(i).GetShopItem()!.itemData));
        // Each stall takes three decimal digits of the seed, stall 0 the lowest. Dividing
        // 2010000002 by 1000 gives 2010000, so equal quotients mean that only stall 0's digits
        // were drawn again.
        Assert.Equal(Seed / 1000, s.Shop.shopSeed / 1000);
        Assert.Equal(s.Shop.shopSeed, s.F.Save.Load<ulong>(SaveKeys.ShopSeed));
    }

    /// <summary>
    /// The cell is free and the item fits, so the missing gold piece (2 against a price of 3) is
    /// the sole reason to refuse.
    /// </summary>
    [Fact]
    public void Without_the_gold_for_the_price_a_valid_drop_buys_nothing()
    {
        using var s = new Stalls(gold: 2);
        var ring = s.Stall(0).GetShopItem()!;
        s.F.Save.DeleteKey(ItemsKey);

        s.Buy(0, s.BagCell(0, 0));

        Assert.Equal(2, s.F.Info.gold);
        Assert.Empty(s.Paid);
        Assert.Empty(s.Requests);
        Assert.Equal("", s.Items());
        Assert.False(s.F.Save.KeyExists(ItemsKey));
        Assert.Same(ring, s.Stall(0).GetShopItem());
        Assert.True(s.Stall(0).gameObject.activeSelf);
        // An unchanged seed shows that nothing was drawn, which the same item in the stall would
        // not prove alone.
        Assert.Equal(Seed, s.Shop.shopSeed);
        Assert.Equal(new[] { "灵石不足" }, s.Said);
        Assert.DoesNotContain(SoundNames.Buy, s.Audio.Played);
        Assert.Contains(SoundNames.Refuse, s.Audio.Played);
    }

    [Fact]
    public void A_bag_item_dropped_on_a_stalls_free_cell_stays_in_the_bag()
    {
        using var s = new Stalls(gold: 30, (Ring, 0, 0, 0));
        // 翻天印 covers three cells of its two by two: the lower right one is free
        s.Grid(0).ResetShopAndItem(SceneFixture.Content.Items.GetItemById("翻天印"));
        // The stall's grid has just changed size, and its cells' positions are right only after
        // the layout has followed.
        s.F.Host.Frames(2);
        var free = s.Grid(0).SlotAt(1, 1)!;
        // Guards the setup: if the item covered this cell, the drop would test something else.
        Assert.Null(free.item);
        var ring = s.Bag.SlotAt(0, 0)!.item!;
        s.F.Save.DeleteKey(ItemsKey);

        s.F.Host.DragAndDrop(s.BagCell(0, 0), free.GetPosition());
        s.F.Host.Frame();

        Assert.Same(ring, s.Bag.SlotAt(0, 0)!.item);
        Assert.Equal($"{Ring}@0,0:0", s.Items());
        Assert.Null(free.item);
        Assert.False(s.F.Save.KeyExists(ItemsKey));
        Assert.Equal(30, s.F.Info.gold);
    }

    /// <summary>
    /// The trash must not accept goods that still belong to the shop, or a player could clear a
    /// stall without paying.
    /// </summary>
    [Fact]
    public void A_stall_item_dropped_on_the_trash_is_neither_paid_for_nor_destroyed()
    {
        using var s = new Stalls(gold: 30);
        var ring = s.Stall(0).GetShopItem()!;

        s.Buy(0, s.F.S.Trash.SlotAt(0, 0)!.GetPosition());

        Assert.Equal(30, s.F.Info.gold);
        Assert.Empty(s.Paid);
        Assert.Empty(s.Requests);
        Assert.False(ring.gameObject.IsDestroyed);
        Assert.Same(ring, s.Stall(0).GetShopItem());
        Assert.True(s.Stall(0).gameObject.activeSelf);
        Assert.Equal(new[] { ZzRefusalText.NotBoughtYet }, s.Said);
    }

    /// <summary>
    /// Two items of level 0 become one of level 1 in the bag's place. The full price is charged (10
    /// - 3 = 7), the dragged item is used up and the stall is filled again.
    /// </summary>
    [Fact]
    public void A_stall_item_dropped_on_the_same_item_in_the_bag_upgrades_it_for_the_price()
    {
        using var s = new Stalls(gold: 10, (Ring, 0, 0, 0));
        var ring = s.Stall(0).GetShopItem()!;

        s.Buy(0, s.BagCell(0, 0));

        Assert.Equal($"{Ring}@0,0:1", s.Items());
        Assert.Equal($"{Ring}@0,0:1", s.Stored());
        Assert.Equal(7, s.F.Info.gold);
        Assert.Equal(new[] { 3 }, s.Paid);
        Assert.True(ring.gameObject.IsDestroyed);
        Assert.NotNull(s.Stall(0).GetShopItem());
    }

    /// <summary>
    /// The text both names the case in the test's output and selects the drop target below.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "outside every grid", "onto another stall", "onto a different bag item" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_drop_the_bag_does_not_take_leaves_the_stall_as_it_was(string where)
    {
        // The sword lies on rows 0 and 1 of the first column, so the fist dropped at (0, 0) meets
        // a different item and can neither merge nor find room.
        using var s = new Stalls(gold: 30, (Sword, 0, 0, 0));
        var fist = s.Stall(2).GetShopItem()!;
        var offers = s.Offers;
        var target = where switch
        {
            "outside every grid" => new Float2(800, 150),
            "onto another stall" => s.Grid(0).SlotAt(0, 0)!.GetPosition(),
            _ => s.BagCell(0, 0),
        };

        s.Buy(2, target);

        Assert.Equal(30, s.F.Info.gold);
        Assert.Empty(s.Paid);
        Assert.Empty(s.Requests);
        Assert.Equal($"{Sword}@0,0:0", s.Items());
        Assert.Same(fist, s.Stall(2).GetShopItem());
        Assert.True(s.Stall(2).gameObject.activeSelf);
        Assert.Equal(offers, s.Offers);
        Assert.Equal(Seed, s.Shop.shopSeed);
        // the handle is back on its cell and takes presses again
        var handle = s.Grid(2).SlotAt(0, 0)!.drag!;
        // A raycast at the cell finds what the pointer would press, so a handle left elsewhere or
        // still ignoring the pointer fails here.
        Assert.Same(handle.gameObject, s.F.World.Input.Raycast(s.Grid(2).SlotAt(0, 0)!.GetPosition()));
        Assert.False(handle.HasItemCopy);
    }

    [Fact]
    public void The_shop_is_hidden_through_a_battle_and_comes_back_with_the_same_offers()
    {
        using var s = new Stalls(gold: 30);
        var offers = s.Offers;
        var battle = s.F.S.Battle.Battle;
        // An opponent with an empty bag is enough, as only the shop's behaviour around the battle
        // matters.
        var enemy = new ZzEnemySave { characterInfo = new CharacterInfo(), inventoryItems = new(), GridSize = new Int2(3, 3) };

        battle.StartCoroutine(battle.StartBattleCoroutine(enemy));
        s.F.Host.Frame();
        Assert.False(s.F.S.ShopSide.activeSelf);
        Assert.False(s.Shop.isShowing);
        Assert.All(s.Shop.Shops, st => Assert.False(st.gameObject.activeSelf));
        // A hidden stall must also leave the registered grids, not just become invisible.
        Assert.DoesNotContain(s.Grid(0), s.Grid(0).RegisteredInventories!);

        battle.StopBattle(s.F.S.Battle.Enemy);
        // The shop does not have to return in the same frame, so the test waits for it, up to 10
        // seconds.
        Assert.True(s.F.Host.RunUntil(() => s.Shop.isShowing, 10f));
        Assert.True(s.F.S.ShopSide.activeSelf);
        Assert.Equal(offers, s.Offers);
        Assert.All(s.Shop.Shops, st => Assert.True(st.gameObject.activeSelf));
    }

    [Fact]
    public void A_stall_item_still_in_the_air_when_the_shop_is_put_away_is_not_sold()
    {
        using var s = new Stalls(gold: 30);
        s.F.Host.MovePointerTo(s.Grid(0).SlotAt(0, 0)!.GetPosition());
        s.F.Host.Press();
        s.F.Host.Frame();
        s.F.Host.DragTo(s.BagCell(0, 0));
        // Hidden between the drag and the release: the drop falls on a free bag cell with enough
        // gold, and would be a purchase if the shop were still open.
        s.Shop.Hide();
        s.F.Host.Release();
        s.F.Host.Frame();

        Assert.Equal("", s.Items());
        Assert.Equal(30, s.F.Info.gold);
        Assert.Empty(s.Requests);
    }

    /// <summary>
    /// Lets a case say whether the player has come in from the start menu.
    /// </summary>
    private sealed class Entered : IInGame
    {
        public bool InGame { get; set; }
    }

    /// <summary>
    /// Lets a case say whether the guide was already finished, without playing it.
    /// </summary>
    private sealed class Guide : IGuideProgress
    {
        public bool HasGuidedDone { get; set; }
    }

    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 0)]   // finished guide
    [InlineData(false, false, 0)] // not entered from the start menu
    public void The_opening_shows_the_stalls_after_the_pause_and_the_first_guide_step_once_per_scene(bool guideDone, bool inGame,
        int steps)
    {
        using var f = new SceneFixture();
        f.World.SetSingleton<IGuideProgress>(new Guide { HasGuidedDone = guideDone });
        f.World.SetSingleton<IInGame>(new Entered { InGame = inGame });
        f.Save.Save(SaveKeys.ShopSeed, Seed);
        f.Start();
        var shop = f.S.Battle.Shop;
        var guide = new List<GuideEvent>();
        f.World.Events.Subscribe<GuideEvent>(guide.Add);

        shop.Show(1.5f);
        // The checks at 1.4 s and 1.6 s enclose the pause of 1.5 s with a tenth of a second on
        // either side.
        f.Host.RunFor(1.4f);
        Assert.False(shop.isShowing);
        f.Host.RunFor(0.2f);
        Assert.True(shop.isShowing);
        Assert.All(shop.Shops, st => Assert.True(st.gameObject.activeSelf));
        Assert.Equal(steps, guide.Count);
        if (steps == 1)
        {
            var step = guide[0];
            var ring = shop.Shops[0].GetShopItem()!;
            Assert.Equal(ZzShopManager.GuideContent, step.content);
            // The text is also written out, so changing the constant alone makes the test fail.
            Assert.Equal("拖拽装备至乾坤袋进行购买", step.content);
            Assert.False(step.isLastOne);
            Assert.Same(ring.itemData!.fullImg, step.sprite);
            Assert.Same(ring.RectTrans, step.spriteTransform);
            Assert.Equal(new Float2(96, 96), step.size);
        }

        // the guide pauses the clock; whatever it does, a second opening in this scene sends no step
        f.World.Time.timeScale = 1f;
        shop.Hide();
        shop.Show(0f);
        f.Host.Frames(2);
        Assert.Equal(steps, guide.Count);
    }

    [Fact]
    public void The_back_inventory_view_opens_only_from_the_shop_and_closes_only_when_open()
    {
        using var s = new Stalls(gold: 30);
        var trash = s.F.World.CreateObject("BackTrash");
        var backup = s.F.World.CreateObject("Backup");
        // Two plain objects take the view's places, so their active state shows directly what the
        // shop switches.
        s.Shop.TrashCan = trash;
        s.Shop.UserBackupInv = backup;

        // With the shop put away, the request to open the view must be ignored.
        s.Shop.Hide();
        ZzShopEvent.Trigger(s.F.World, ZShopEventType.ShowBackInv);
        Assert.False(s.Shop.ShowBackInving);
        Assert.False(trash.activeSelf);

        s.Shop.Show();
        // Closing a view that is not open must leave the shop showing. The next event then opens
        // it for real, which swaps the stalls for the two objects.
        ZzShopEvent.Trigger(s.F.World, ZShopEventType.HideBackInv);
        Assert.True(s.Shop.isShowing);
        ZzShopEvent.Trigger(s.F.World, ZShopEventType.ShowBackInv);
        Assert.True(s.Shop.ShowBackInving);
        Assert.False(s.Shop.isShowing);
        Assert.True(trash.activeSelf && backup.activeSelf);
        Assert.All(s.Shop.Shops, st => Assert.False(st.gameObject.activeSelf));

        ZzShopEvent.Trigger(s.F.World, ZShopEventType.HideBackInv);
        Assert.False(s.Shop.ShowBackInving);
        Assert.True(s.Shop.isShowing);
        Assert.False(trash.activeSelf || backup.activeSelf);
        Assert.All(s.Shop.Shops, st => Assert.True(st.gameObject.activeSelf));
    }

    /// <summary>A bag written as "id@row,col:level" entries, space-separated.</summary>
    private static (string id, int row, int col, int level)[] Lying(string bag) =>
        bag.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e =>
        {
            var p = e.Split('@', ',', ':');
            return (p[0], int.Parse(p[1]), int.Parse(p[2]), int.Parse(p[3]));
        }).ToArray();

    /// <summary>
    /// Builds made outside a game buy through a session; it must take, refuse, merge and place exactly as a drag
    /// from a stall on screen does, and charge the same.
    /// </summary>
    [Theory]
    [InlineData(3, "", 0, 1, 2)]                    // exactly the price, into a free cell
    [InlineData(2, "", 0, 1, 2)]                    // a gold short
    [InlineData(30, Ring + "@0,0:0", 0, 0, 0)]      // corner on corner: merged
    [InlineData(30, Ring + "@0,0:1", 3, 0, 0)]      // level 0 onto level 1
    [InlineData(30, Fist + "@0,0:2", 2, 0, 0)]      // onto a top-level item: refused
    [InlineData(30, Ring + "@1,0:0", 1, 0, 0)]      // the sword's lower cell lands on the ring
    [InlineData(30, Fist + "@0,0:0", 2, 1, 1)]      // on a cell of the fist that is not its corner: no merge, no room
    [InlineData(30, "", 2, 2, 2)]                   // would stick out of the bag
    public void A_session_buys_as_a_drag_from_a_stall_does(int gold, string bag, int stall, int row, int col)
    {
        var lying = Lying(bag);
        using var s = new Stalls(gold, lying);
        s.Buy(stall, s.BagCell(row, col));

        // The session starts with the same bag size, gold and seed as the scene, so a stall index
        // means the same item in both. Only its generator differs, so the refilled stalls are not
        // compared with each other.
        var session = new ShopSession(SceneFixture.Content.Items, new Int2(3, 3), gold, new SplitMix64(1));
        session.Rules.Seed = Seed;
        // Load returns how many items it placed; fewer than given would mean that the two bags
        // differ before the purchase.
        Assert.Equal(lying.Length, session.Load(lying.Select(i => new ItemInfoInGrid(i.id, new Int2(i.row, i.col), i.level))));
        bool bought = session.Buy(stall, new Int2(row, col));

        // On screen a purchase shows as exactly one payment, and the session's answer has to agree
        // with it.
        Assert.Equal(s.Paid.Count == 1, bought);
        Assert.Equal(s.F.Info.gold, session.Gold);
        Assert.Equal(s.Items(), string.Join(" ", session.Items.Select(i => $"{i.Data.id}@{i.Location.x},{i.Location.y}:{i.Level}").Order(StringComparer.Ordinal)));
        // A refused purchase leaves the seed alone, and a completed one draws the stall again. The
        // fixed generator keeps that draw the same on each run.
        Assert.Equal(bought, session.Rules.Seed != Seed);
    }

    /// <summary>A session's moves within the bag are the drags a player makes on screen.</summary>
    [Theory]
    [InlineData(Sword + "@0,0:0", 0, 0, 1, 0)]                    // onto its own old cell
    [InlineData(Ring + "@0,0:0 " + Ring + "@2,2:0", 2, 2, 0, 0)]  // corner on corner: merged
    [InlineData(Ring + "@0,0:1 " + Ring + "@2,2:1", 2, 2, 0, 0)]  // both grown: refused
    [InlineData(Fist + "@0,0:0", 0, 0, 2, 2)]                     // would stick out: refused
    public void A_session_moves_as_a_drag_within_the_bag_does(string bag, int fromRow, int fromCol, int row, int col)
    {
        var lying = Lying(bag);
        using var s = new Stalls(30, lying);
        // The drag starts on a bag cell, so Buy, which starts from a stall, cannot be used.
        s.F.Host.MovePointerTo(s.BagCell(fromRow, fromCol));
        s.F.Host.Press();
        s.F.Host.Frame();
        s.F.Host.DragTo(s.BagCell(row, col));
        s.F.Host.Release();
        s.F.Host.Frame();

        var session = new ShopSession(SceneFixture.Content.Items, new Int2(3, 3), 30, new SplitMix64(1));
        session.Load(lying.Select(i => new ItemInfoInGrid(i.id, new Int2(i.row, i.col), i.level)));
        // Single finds the item by its upper left cell, so each row's starting cell must be such a
        // corner. The result of Move is not needed, because the layouts are compared below.
        session.Move(session.Items.Single(i => i.Location == new Int2(fromRow, fromCol)), new Int2(row, col));

        // In the first row the sword moves from rows 0-1 to rows 1-2 and overlaps its own old cell
        // (1, 0), which must not block it. In the last row the 2 x 2 fist at (2, 2) would need a
        // fourth row, so both bags stay as they were.
        Assert.Equal(s.Items(), string.Join(" ", session.Items.Select(i => $"{i.Data.id}@{i.Location.x},{i.Location.y}:{i.Level}").Order(StringComparer.Ordinal)));
    }
}
