/*
 * Checks how pointer movement and presses become widget events. Setup builds a world, a headless
 * host that plays the pointer, and a canvas; Box places images on it at known coordinates. Tests
 * then either drive the host and read what a Recorder or a Button listener collected, or ask the
 * world's input directly which object lies under a point. The expected results rest on the box
 * coordinates, so moving a box or a click point can change which case a test covers.
 */
using QiankunBag.Engine;

namespace QiankunBag.Engine.Tests;

public class PointerTests
{
    /// <summary>
    /// Implements the six handler interfaces and writes one word per call, so a single list
    /// comparison checks both which events came and their order.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }

    private static (HeadlessHost host, Canvas canvas) Setup()
    {
        var w = new World();
        var host = new HeadlessHost(w);
        return (host, Canvas.Create(w));
    }

    /// <summary>
    /// Anchors and pivot all sit at (0, 0), which makes pos the corner of the box nearest its
    /// parent's origin: pos (100, 100) with size (100, 100) covers 100 to 200 on both axes. With
    /// receives false the image is still there but is no raycast target.
    /// </summary>
    private static Image Box(World w, RectTransform parent, string name, Float2 pos, Float2 size, bool receives = true)
    {
        var go = w.CreateObject(name, parent);
        go.rectTransform.anchorMin = go.rectTransform.anchorMax = new Float2(0, 0);
        go.rectTransform.pivot = new Float2(0, 0);
        go.rectTransform.anchoredPosition = pos;
        go.rectTransform.sizeDelta = size;
        var img = go.AddComponent<Image>();
        img.raycastTarget = receives;
        return img;
    }

    [Fact]
    public void Drag_events_come_in_order_and_stay_with_the_pressed_widget()
    {
        var (host, canvas) = Setup();
        var w = host.World;
        var a = Box(w, canvas.rectTransform, "a", new(100, 100), new(100, 100));
        var rec = a.gameObject.AddComponent<Recorder>();
        // The second recorder makes b able to take events, so the drag ending over it is a real
        // test of delivery to a.
        Box(w, canvas.rectTransform, "b", new(400, 100), new(100, 100)).gameObject.AddComponent<Recorder>();

        host.MovePointerTo(new Float2(150, 150));
        host.Press();
        host.MovePointerTo(new Float2(153, 150)); // under the threshold: no drag yet
        Assert.Equal(new[] { "down" }, rec.Events);
        host.DragTo(new Float2(450, 150), 3); // ends over b, still delivered to a
        host.Release();
        // The three drag steps give one "begin" and three "drag" entries. On release "up" comes
        // before "end", and no "click" follows a drag.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "up", "end" }, rec.Events);
    }

    [Fact]
    public void A_press_without_movement_gives_press_release_and_click_only()
    {
        var (host, canvas) = Setup();
        var a = Box(host.World, canvas.rectTransform, "a", new(0, 0), new(100, 100));
        var rec = a.gameObject.AddComponent<Recorder>();
        host.Click(new Float2(50, 50));
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
    }

    [Fact]
    public void Hit_test_takes_the_topmost_receiving_widget_and_bubbles_to_a_parent_handler()
    {
        var (host, canvas) = Setup();
        var w = host.World;
        var under = Box(w, canvas.rectTransform, "under", new(0, 0), new(200, 200));
        var underRec = under.gameObject.AddComponent<Recorder>();
        var over = Box(w, canvas.rectTransform, "over", new(0, 0), new(100, 100));
        var overRec = over.gameObject.AddComponent<Recorder>();
        // a child image without a handler: its events go to the nearest parent that has one
        Box(w, over.rectTransform, "icon", new(0, 0), new(50, 50));
        // a decoration on top that does not receive pointer events is ignored
        Box(w, canvas.rectTransform, "glass", new(0, 0), new(300, 300), receives: false);

        // The point (25, 25) lies inside icon, over, under and glass at once. Glass is skipped and
        // icon has no handler, so over gets the press and under must stay empty.
        host.Click(new Float2(25, 25));
        Assert.Equal("down", overRec.Events[0]);
        Assert.Empty(underRec.Events);
        // At (150, 150) the point is outside over, which ends at 100, but still inside under.
        host.Click(new Float2(150, 150));
        Assert.Equal("down", underRec.Events[0]);

        over.gameObject.SetActive(false);
        host.Click(new Float2(25, 25));
        // One "down" came from the click at (150, 150) and one from this last click, which reaches
        // under because the inactive over no longer blocks it.
        Assert.Equal(2, underRec.Events.Count(e => e == "down"));
    }

    [Fact]
    public void Masks_clip_hit_testing_and_later_canvases_are_on_top()
    {
        var (host, canvas) = Setup();
        var w = host.World;
        var clip = Box(w, canvas.rectTransform, "clip", new(0, 0), new(100, 100), receives: false);
        clip.gameObject.AddComponent<RectMask>();
        var big = Box(w, clip.rectTransform, "big", new(0, 0), new(500, 500));
        big.gameObject.AddComponent<Recorder>();
        // Big reaches to 500 but its parent's mask ends at 100, so nothing is hit at (300, 300).
        // Clip does not receive either, so it cannot be the answer by itself.
        Assert.Null(w.Input.Raycast(new Float2(300, 300)));
        Assert.Same(big.gameObject, w.Input.Raycast(new Float2(50, 50)));

        var top = Canvas.Create(w, "overlay", sortingOrder: 10);
        var cover = Box(w, top.rectTransform, "cover", new(0, 0), new(100, 100));
        // The same point gave big a moment ago; cover wins now because its canvas has the higher
        // sorting order.
        Assert.Same(cover.gameObject, w.Input.Raycast(new Float2(50, 50)));
    }

    [Fact]
    public void Button_clicks_only_when_interactable()
    {
        var (host, canvas) = Setup();
        var img = Box(host.World, canvas.rectTransform, "btn", new(0, 0), new(100, 100));
        var btn = img.gameObject.AddComponent<Button>();
        int clicks = 0;
        btn.AddListener(() => clicks++);
        host.Click(new Float2(10, 10));
        btn.interactable = false;
        host.Click(new Float2(10, 10));
        // Only the first click counted; the one made while interactable was false adds nothing.
        Assert.Equal(1, clicks);
        // a drag off the button is not a click
        btn.interactable = true;
        // The press lands on the button but the release is at (600, 600), far outside its 100 by
        // 100 box.
        host.DragAndDrop(new Float2(10, 10), new Float2(600, 600));
        Assert.Equal(1, clicks);
    }
}
