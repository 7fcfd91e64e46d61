using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The templates an editor would author for cells and items. Cells are laid out by their grid with their
/// pivot at the centre; the background fills the cell; the drag handle sits on the cell anchored at its
/// upper-left corner, because drags test the handle's corner and put the moving copy at that corner.
/// </summary>
public static class ItemTemplates
{
    public const string SlotName = "InventorySlot";
    public const string BackgroundName = "Background";
    public const string DragHandleName = "DragHandle";
    public const string ItemName = "itemToPlace";
    public const string BarName = "ChargeBar";

    /// <summary>The cell template of bags and the trash: its handle drags with <see cref="ZzSlotDragEquip"/>.</summary>
    public static Prefab InventorySlot(BackgroundSprites sprites, float cellSize = 96) => InventorySlot<ZzSlotDragEquip>(sprites, cellSize);

    /// <summary>
    /// The cell template: slot on the root, background and drag handle as children. TDrag is the handle's
    /// drag handler, so a stall's cells can carry their own.
    /// </summary>
    public static Prefab InventorySlot<TDrag>(BackgroundSprites sprites, float cellSize = 96) where TDrag : ZzSlotDrag, new() => new(SlotName, (world, parent) =>
    {
        var go = world.CreateObject(SlotName, parent);
        go.rectTransform.pivot = new Float2(0.5f, 0.5f);
        go.rectTransform.sizeDelta = new Float2(cellSize, cellSize);
        go.AddComponent<ZzInventorySlot>();

        var bg = world.CreateObject(BackgroundName, go.rectTransform);
        bg.rectTransform.anchorMin = bg.rectTransform.anchorMax = new Float2(0.5f, 0.5f);
        bg.rectTransform.pivot = new Float2(0.5f, 0.5f);
        bg.rectTransform.sizeDelta = new Float2(cellSize, cellSize);
        var bgImage = bg.AddComponent<Image>();
        bgImage.raycastTarget = false;
        bgImage.sprite = sprites.EmptySprite;
        bg.AddComponent<ZzSlotBackground>().bgSprites = sprites;

        var handle = world.CreateObject(DragHandleName, go.rectTransform);
        handle.rectTransform.anchorMin = handle.rectTransform.anchorMax = new Float2(0, 1);
        handle.rectTransform.pivot = new Float2(0, 1);
        handle.rectTransform.sizeDelta = new Float2(cellSize, cellSize);
        // invisible, covering the cell: it only takes the pointer
        var handleImage = handle.AddComponent<Image>();
        handleImage.color = Color.Clear;
        handleImage.raycastTarget = true;
        handle.AddComponent<TDrag>();
        return go;
    });

    /// <summary>
    /// The item template: anchored and pivoted at its upper-left corner, its picture over the whole
    /// footprint. The picture takes no pointer events, so presses reach the drag handles of the cells below.
    /// </summary>
    public const string LevelBadgeName = "LevelBadge";

    public static Prefab ItemToPlace(bool withChargeBar = true) => new(ItemName, (world, parent) =>
    {
        var go = world.CreateObject(ItemName, parent);
        var rt = go.rectTransform;
        rt.anchorMin = rt.anchorMax = new Float2(0, 1);
        rt.pivot = new Float2(0, 1);
        var image = go.AddComponent<Image>();
        image.raycastTarget = false;
        image.preserveAspect = false;
        var item = go.AddComponent<ZzInventoryItem>();
        if (withChargeBar)
        {
            var barGo = world.CreateObject(BarName, rt);
            var brt = barGo.rectTransform;
            brt.anchorMin = new Float2(0, 0);
            brt.anchorMax = new Float2(1, 0);
            brt.pivot = new Float2(0.5f, 0);
            brt.anchoredPosition = new Float2(0, 4);
            brt.sizeDelta = new Float2(-8, 10);
            item.bar = barGo.AddComponent<ProgressBar>();
            item.bar.AnimationTime = 0;
            item.bar.TextMultiplier = 0;
        }
        // a dark pill with a gold outline under light text: readable on light and dark item pictures alike
        var badgeGo = world.CreateObject(LevelBadgeName, rt);
        var badge = badgeGo.rectTransform;
        badge.anchorMin = badge.anchorMax = badge.pivot = new Float2(1, 1);
        badge.anchoredPosition = new Float2(-4, -4);
        badge.sizeDelta = new Float2(50, 28);
        var back = badgeGo.AddComponent<Image>();
        back.sprite = new Sprite("badge", 48, 28);
        back.raycastTarget = false;
        back.enabled = false;
        var label = badgeGo.AddComponent<Text>();
        label.fontSize = 22;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = new Color(1f, 0.92f, 0.7f, 1f);
        label.wrap = false;
        label.raycastTarget = false;
        badgeGo.AddComponent<ZzItemLevelBadge>().background = back;
        AddWorkEffects(world, item, rt);
        return go;
    });

    public const string GlowName = "WorkGlow";

    /// <summary>
    /// The item's battle effects: working pops it, lights its glow, flies a streak to the portrait it serves
    /// and sounds (a weapon plucks a string, a treasure rings a bell, the pitch varied so a run of works is a
    /// phrase, not a drill); the start of a
    /// battle gives a small pop, its end a short glow.
    /// </summary>
    private static void AddWorkEffects(World world, ZzInventoryItem item, RectTransform rt)
    {
        var glowGo = world.CreateObject(GlowName, rt);
        var g = glowGo.rectTransform;
        g.anchorMin = new Float2(0, 0);
        g.anchorMax = new Float2(1, 1);
        g.sizeDelta = new Float2(12, 12);
        var glow = glowGo.AddComponent<Image>();
        glow.sprite = new Sprite("glow", 128, 128);
        glow.raycastTarget = false;
        glow.color = Color.White.WithAlpha(0f);

        var trigger = world.CreateObject("TriggerFeedback", rt).AddComponent<FeedbackPlayer>();
        trigger.AddStep(new ScalePunchStep { Target = rt, Amplitude = 0.12f, PunchDuration = 0.2f });
        trigger.AddStep(new FlashStep { Target = glow, Glow = true, PeakAlpha = 0.9f, FlashDuration = 0.3f });
        trigger.AddStep(new ZzWorkStreak { item = item });
        trigger.AddStep(new ZzWorkSound { item = item });
        item.triggerFeedback = trigger;

        var start = world.CreateObject("WorkStartFeedback", rt).AddComponent<FeedbackPlayer>();
        start.AddStep(new ScalePunchStep { Target = rt, Amplitude = 0.06f, PunchDuration = 0.25f });
        item.workStartFeedback = start;

        var stop = world.CreateObject("WorkStopFeedback", rt).AddComponent<FeedbackPlayer>();
        stop.AddStep(new FlashStep { Target = glow, Glow = true, PeakAlpha = 0.5f, FlashDuration = 0.4f });
        item.workStopFeedback = stop;
    }

    /// <summary>Builds an item of a kind and level from a template; the grid places it.</summary>
    public static ZzInventoryItem NewItem(World world, Prefab template, RectTransform? parent, ZzItemData data, int level = 0)
    {
        var go = template.Instantiate(world, parent);
        var item = go.GetComponentInChildren<ZzInventoryItem>(includeInactive: true)
                   ?? throw new InvalidOperationException($"template '{template.Name}' has no ZzInventoryItem");
        item.itemData = data;
        item.dataLevel = level;
        if (item.img != null) item.img.sprite = data.fullImg;
        // sized at once, so the item has its footprint before its first frame
        item.RectTrans.sizeDelta = item.RectSize();
        return item;
    }
}
