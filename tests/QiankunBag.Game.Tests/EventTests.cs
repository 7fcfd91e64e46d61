/*
 * Covers the event structs that the game sends through a World. Their static Trigger methods fill
 * a record kept per world and publish a copy, so a shorter overload sends again whatever the last
 * trigger left in the fields it does not set. The tests collect the copies in a Recorder or an
 * ActiveListener and compare them field by field. A listener must subscribe before the trigger,
 * since nothing is replayed.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class EventTests
{
    /// <summary>
    /// Subscribes on construction, so create it before the first trigger. T is a struct, so Seen
    /// holds separate copies, and an early entry keeps its values when the shared record changes
    /// later.
    /// </summary>
    private sealed class Recorder<T> where T : struct
    {
        public readonly List<T> Seen = new();
        public Recorder(World w) => w.Events.Subscribe<T>(Seen.Add);
    }

    // listens only while active, as the game's components do
    private sealed class ActiveListener : Component
    {
        public readonly List<SLEvent> Seen = new();
        protected override void OnEnable() => World.Events.Subscribe<SLEvent>(Seen.Add);
        /// <summary>
        /// The method group makes a new delegate here, but it equals the subscribed one because
        /// target list and method are the same. Replacing Seen with another list would break the
        /// match.
        /// </summary>
        protected override void OnDisable() => World.Events.Unsubscribe<SLEvent>(Seen.Add);
    }

    /// <summary>
    /// LevelUp passes no data and still arrives with the 2 from SaveLife; the save request likewise
    /// carries shop index 3 from the trigger before it. Handlers must therefore ignore fields that
    /// their event type does not use.
    /// </summary>
    [Fact]
    public void Shorter_triggers_repeat_what_the_previous_trigger_of_the_type_left()
    {
        var w = new World();
        var states = new Recorder<ZzCharacterStateEvent>(w);
        var sl = new Recorder<SLEvent>(w);

        ZzCharacterStateEvent.Trigger(w, CharacterStatus.SaveLife, 2);
        ZzCharacterStateEvent.Trigger(w, CharacterStatus.LevelUp);
        SLEvent.Trigger(w, ZzSaveLoadEventType.RefreshOneShopItem, 3);
        SLEvent.Trigger(w, ZzSaveLoadEventType.SaveEquipInv);

        Assert.Equal(CharacterStatus.LevelUp, states.Seen[1].type);
        Assert.Equal(2, states.Seen[1].data);
        Assert.Equal(ZzSaveLoadEventType.SaveEquipInv, sl.Seen[1].eType);
        Assert.Equal(3, sl.Seen[1].shopIdx);
    }

    [Fact]
    public void Shared_records_belong_to_their_world()
    {
        var a = new World();
        var b = new World();
        var seenB = new Recorder<SLEvent>(b);
        SLEvent.Trigger(a, ZzSaveLoadEventType.RefreshOneShopItem, 5);
        // World b has had no earlier trigger, so its index is the default 0. A record shared
        // through a static field would bring the 5 over from world a.
        SLEvent.Trigger(b, ZzSaveLoadEventType.UpdateSeed);
        Assert.Equal(0, seenB.Seen.Single().shopIdx);
    }

    [Fact]
    public void A_listener_cannot_change_the_shared_record_through_its_copy()
    {
        var w = new World();
        // Changes only the copy handed to this lambda. Were the record passed by reference, the
        // second trigger below would send 99 and not 7.
        w.Events.Subscribe<ZzCharacterStateEvent>(e => e.data = 99);
        var seen = new Recorder<ZzCharacterStateEvent>(w);
        ZzCharacterStateEvent.Trigger(w, CharacterStatus.MoneyDown, 7);
        ZzCharacterStateEvent.Trigger(w, CharacterStatus.MoneyUp);
        Assert.Equal(7, seen.Seen[1].data);
    }

    [Fact]
    public void The_one_argument_weapon_info_trigger_always_hides_and_keeps_the_rest()
    {
        var w = new World();
        var seen = new Recorder<WeaponInfoDisplayEvent>(w);
        var from = w.CreateObject("slot");
        var item = w.CreateObject("item").AddComponent<ZzInventoryItem>();

        WeaponInfoDisplayEvent.Trigger(w, true, item, new Float2(10, 20), new Float2(300, -200), from, true);
        // The argument is true, yet the event arrives with Show false. From is cleared as well,
        // while item, position, size and ForceLeft stay as the full trigger set them.
        WeaponInfoDisplayEvent.Trigger(w, true);

        var hide = seen.Seen[1];
        Assert.False(hide.Show);
        Assert.Null(hide.From);
        Assert.Same(item, hide.ItemInfo);
        Assert.Equal(new Float2(10, 20), hide.LeftUpPutPos);
        Assert.Equal(new Float2(300, -200), hide.GridSize);
        Assert.True(hide.ForceLeft);
        Assert.True(seen.Seen[0].Show);
        Assert.Same(from, seen.Seen[0].From);
    }

    [Fact]
    public void An_inactive_listener_misses_events_and_gets_no_replay()
    {
        var w = new World();
        var go = w.CreateObject("character");
        var listener = go.AddComponent<ActiveListener>();

        SLEvent.Trigger(w, ZzSaveLoadEventType.SaveCharacterInfo);
        // Deactivating runs OnDisable, which unsubscribes, so the reset event is lost to this
        // listener. Reactivating subscribes again but brings nothing back, which leaves two events
        // out of three.
        go.SetActive(false);
        SLEvent.Trigger(w, ZzSaveLoadEventType.ResetEquipInv);
        go.SetActive(true);
        SLEvent.Trigger(w, ZzSaveLoadEventType.UpdateEquipInv);

        Assert.Equal(new[] { ZzSaveLoadEventType.SaveCharacterInfo, ZzSaveLoadEventType.UpdateEquipInv },
            listener.Seen.Select(e => e.eType));
    }

    [Fact]
    public void Every_trigger_publishes_its_values()
    {
        var w = new World();
        var ads = new Recorder<ZzAdActionEvent>(w);
        var guide = new Recorder<GuideEvent>(w);
        var http = new Recorder<HttpResponseEvent>(w);
        var shop = new Recorder<ZzShopEvent>(w);
        var rect = w.CreateObject("target").rectTransform;
        var sprite = new Sprite("highlight");
        var req = new HttpRequestHandle(w, HttpMethodKind.Get, new Uri("http://127.0.0.1:1/"), (_, _) => { });

        ZzAdActionEvent.Trigger(w, "AddLife", ZzAdAction.ShowSuccessful);
        GuideEvent.Trigger(w, sprite, rect, new Float2(96, 96), "拖拽装备至乾坤袋进行购买", false);
        HttpResponseEvent.Trigger(w, req, null);
        // The response above may be null and is passed on as it is, so handlers have to check it.
        ZzShopEvent.Trigger(w, ZShopEventType.HideBackInv);

        Assert.Equal(("AddLife", ZzAdAction.ShowSuccessful), (ads.Seen[0].adType, ads.Seen[0].Action));
        Assert.Same(sprite, guide.Seen[0].sprite);
        Assert.Same(rect, guide.Seen[0].spriteTransform);
        Assert.Equal("拖拽装备至乾坤袋进行购买", guide.Seen[0].content);
        Assert.Same(req, http.Seen[0].req);
        Assert.Null(http.Seen[0].resp);
        Assert.Equal(ZShopEventType.HideBackInv, shop.Seen[0].eType);
    }
}
