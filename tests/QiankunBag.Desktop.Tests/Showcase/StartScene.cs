using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Desktop.Tests;

/// <summary>
/// An early title screen, kept for the tests as a showcase of the looks: parchment, the name, a bag holding a
/// few treasures, a panel with a few widgets, and a cloud to drag about by pointer events. The program never
/// shows it.
/// </summary>
internal static class StartScene
{
    public static readonly Color Ink = Color.FromHex("#2b2420")!.Value;
    public static readonly Color Jade = Color.FromHex("#3f8f74")!.Value;
    public static readonly Color Cinnabar = Color.FromHex("#b33a2b")!.Value;
    public static readonly Color Gold = Color.FromHex("#c9a13b")!.Value;
    public static readonly Color Parchment = Color.FromHex("#efe2c2")!.Value;

    /// <summary>
    /// What the title bag holds: (id, row, column) of each item's upper-left cell. The pieces interlock so
    /// that holes in their shapes show the cells beneath or hold a small piece, and weapons and treasures of
    /// every motif sit side by side, so one look at the title shows whether the items tell apart.
    /// </summary>
    private static readonly (string id, int row, int col)[] BagItems =
    [
        ("太极图", 0, 0), ("天罡阵图", 0, 3), ("亡魂刃", 0, 6), ("破军令", 0, 8), ("回春丹", 0, 9),
        ("飞星针", 1, 4), ("招财铜钱", 1, 7), ("雷音鼓", 2, 7), ("青藤鞭", 3, 0), ("寒冰刺", 3, 3),
        ("护心镜", 3, 5), ("火灵符", 4, 0), ("金蟾", 4, 1), ("开山斧", 4, 6), ("赤霄剑", 4, 9),
        ("八卦炉", 5, 4), ("定海珠", 5, 8),
    ];

    /// <summary>Free cells along the foot that show the other looks, so every cell state can be seen at a glance.</summary>
    private static readonly (int row, int col, BackgroundSpriteType look)[] BagLooks =
    [
        (6, 1, BackgroundSpriteType.UpdateSprite), (6, 2, BackgroundSpriteType.UnuseableSprite),
        (6, 3, BackgroundSpriteType.WorkSprite), (6, 5, BackgroundSpriteType.CorrectSprite),
        (6, 8, BackgroundSpriteType.ErrorSprite),
    ];

    public static Canvas Build(World world, ZzAllItems catalogue)
    {
        var canvas = Canvas.Create(world, "StartCanvas");
        var root = canvas.rectTransform;

        var bg = Add<Image>(root, "Background", new(0, 0), new(1, 1), Float2.Zero, Float2.Zero);
        bg.sprite = new Sprite("parchment", 480, 270);
        bg.raycastTarget = false;

        var farCloud = Add<Image>(root, "FarCloud", new(0, 1), new(0, 1), new(330, -170), new(420, 210));
        farCloud.sprite = new Sprite("cloud", 256, 128);
        farCloud.color = new Color(1, 1, 1, 0.7f);
        farCloud.raycastTarget = false;

        var title = Add<Text>(root, "Title", new(0.5f, 1), new(0.5f, 1), new(0, -200), new(1200, 230));
        title.text = "乾坤袋";
        title.fontSize = 180;
        title.color = Ink;

        var subtitle = Add<Text>(root, "Subtitle", new(0.5f, 1), new(0.5f, 1), new(0, -350), new(1200, 90));
        subtitle.text = "修仙背包自走棋";
        subtitle.fontSize = 64;
        subtitle.color = Cinnabar;

        BuildBag(world, root, catalogue);

        var panel = Add<Image>(root, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(345, -150), new(1010, 440));
        panel.sprite = new Sprite("panel", 256, 256);
        var p = panel.rectTransform;

        var portrait = Add<Image>(p, "Portrait", new(0, 0.5f), new(0, 0.5f), new(150, 40), new(200, 240));
        portrait.sprite = new Sprite("portrait", 160, 192);

        var hint = Add<Text>(p, "Hint", new(0, 1), new(1, 1), new(130, -95), new(-420, 110));
        hint.text = "拖动<color=#3f8f74>祥云</color>，点一下<color=#b33a2b>开始修行</color>，看看灵力涨了多少。";
        hint.fontSize = 40;
        hint.color = Ink;
        hint.alignment = TextAnchor.UpperLeft;

        for (int i = 0; i < 3; i++)
        {
            var heart = Add<Image>(p, $"Heart{i}", new(0, 1), new(0, 1), new(335 + i * 70, -200), new(60, 56));
            heart.sprite = new Sprite("heart", 64, 60);
            heart.raycastTarget = false;
        }

        var bar = Add<ProgressBar>(p, "Spirit", new(0, 1), new(0, 1), new(760, -200), new(420, 40));
        bar.fillColor = Jade;
        bar.backColor = new Color(0.17f, 0.14f, 0.12f, 0.75f);
        var barText = Add<Text>(bar.rectTransform, "SpiritText", new(0, 0), new(1, 1), Float2.Zero, Float2.Zero);
        barText.fontSize = 28;
        barText.color = Parchment;
        bar.text = barText;
        bar.TextPrefix = "灵力 ";
        bar.TextSuffix = "%";
        bar.SetBar01(0.3f);

        var start = MakeButton(p, "StartButton", "开始修行", new(-150, 60));
        start.AddListener(() =>
        {
            world.Audio.Play("click", 0.6f);
            bar.UpdateBar01(bar.BarTarget >= 1 ? 0.1f : bar.BarTarget + 0.1f);
            world.Log.Info("开始修行 pressed");
        });
        var online = MakeButton(p, "OnlineButton", "联机对战", new(180, 60));
        online.interactable = false;

        var cloud = Add<Image>(root, "Cloud", new(1, 1), new(1, 1), new(-340, -260), new(360, 180));
        cloud.sprite = new Sprite("cloud", 256, 128);
        cloud.gameObject.AddComponent<DraggableImage>();

        return canvas;
    }

    /// <summary>A 7 x 10 bag on its ground at the left, filled from the catalogue, shrunk to fit beside the panel.</summary>
    private static void BuildBag(World world, RectTransform root, ZzAllItems catalogue)
    {
        const int rows = 7, cols = 10, pad = 24;
        const float scale = 0.7f;
        int cell = world.Shared<GridSharedValues>().cellSize;
        float w = cols * cell + 2 * pad, h = rows * cell + 2 * pad, left = 50, top = 440;
        var caption = Add<Text>(root, "BagCaption", new(0, 1), new(0, 1), new(left + w * scale / 2, -top + 36), new(w, 60));
        caption.text = "乾坤袋中";
        caption.fontSize = 44;
        caption.color = Ink;

        var ground = Add<Image>(root, "BagGround", new(0, 1), new(0, 1), new(left + w * scale / 2, -top - h * scale / 2), new(w, h));
        ground.sprite = new Sprite("bag_ground", 312, 216);
        ground.raycastTarget = false;
        ground.rectTransform.localScale = new Float3(scale, scale, 1);

        var cellTemplate = ItemTemplates.InventorySlot(new BackgroundSprites(), cell);
        var itemTemplate = ItemTemplates.ItemToPlace(withChargeBar: false);
        var grid = GridFactory.Create<ZzInventoryDisplayGird>(world, ground.rectTransform, "TitleBag",
            new Int2(rows, cols), new Float2(pad, -pad), cellTemplate, itemTemplate);

        foreach (var (id, row, col) in BagItems)
        {
            // a renamed or reshaped catalogue item leaves a gap on the title, not a broken start
            var data = catalogue.GetItemById(id);
            if (data == null) { world.Log.Info($"title bag: no item '{id}' in the catalogue"); continue; }
            var item = ItemTemplates.NewItem(world, itemTemplate, grid.ItemContainer, data);
            if (grid.CouldPlaceItem(item, new Int2(row, col))) grid.PlaceItem(item, new Int2(row, col));
            else
            {
                world.Log.Info($"title bag: '{id}' does not fit at ({row}, {col})");
                world.Destroy(item.gameObject);
            }
        }
        foreach (var (row, col, look) in BagLooks)
            if (grid.SlotAt(row, col) is { item: null } slot) slot.slotBackground?.SetBackground(look);
    }

    private static Button MakeButton(RectTransform parent, string name, string label, Float2 pos)
    {
        var img = Add<Image>(parent, name, new(0.5f, 0), new(0.5f, 0), pos, new(280, 90));
        img.sprite = new Sprite("button", 192, 64);
        var text = Add<Text>(img.rectTransform, "Label", new(0, 0), new(1, 1), Float2.Zero, Float2.Zero);
        text.text = label;
        text.fontSize = 40;
        text.color = Parchment;
        return img.gameObject.AddComponent<Button>();
    }

    private static T Add<T>(RectTransform parent, string name, Float2 anchorMin, Float2 anchorMax, Float2 pos, Float2 size) where T : Component, new()
    {
        var go = parent.gameObject.World.CreateObject(name, parent);
        var rt = go.rectTransform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go.AddComponent<T>();
    }
}
