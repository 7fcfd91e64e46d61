using QiankunBag.Engine;
using static QiankunBag.Game.SceneLayout;

namespace QiankunBag.Game;

/// <summary>
/// Assembles the overlays that explain the game: the item information panel, the introduction pages with
/// their "介绍" button, and the guide overlay. Each overlay is its own canvas above the main one, so that
/// it draws over the bag and the shop and, while it blocks, takes the presses meant for them.
/// </summary>
public static class GuideAssembly
{
    public const int ItemInfoSortingOrder = 30;
    public const int IntroSortingOrder = 40;
    public const int GuideSortingOrder = 100;

    /// <summary>Layout size of the item information panel.</summary>
    public static readonly Float2 WeaponInfoPanelSize = new(620, 670);

    private const string IntroButtonLabel = "介绍";

    /// <summary>Layout units between the item information panel's edge and its texts, past its frame.</summary>
    public const float InfoPanelPadding = 36f;

    /// <summary>On the panel's dark ground: the name, and the rows of the levels the item is not at.</summary>
    public static readonly Color InfoTitle = Color.FromHex("#f0c95a")!.Value;
    public static readonly Color InfoDimText = Color.FromHex("#b9b0a6")!.Value;

    public static void Build(World world, MainSceneRefs refs, GameContent content)
    {
        SavedGuideProgress.InstallIfMissing(world);
        new Prefab("ItemInfoLayer", (w, _) => BuildItemInfo(w).gameObject).Instantiate(world, null);
        ZzIntroShow? intro = null;
        new Prefab("IntroLayer", (w, _) =>
        {
            intro = BuildIntro(w, content.Intro);
            return intro.gameObject.Parent!;
        }).Instantiate(world, null);
        new Prefab("IntroButton", (w, parent) => BuildIntroButton(parent!, intro!).gameObject)
            .Instantiate(world, refs.Canvas.rectTransform);
        new Prefab("GuideLayer", (w, _) => BuildGuide(w).gameObject).Instantiate(world, null);
    }

    // ---- item information ----

    internal static ZzWeaponInfoDisplay BuildItemInfo(World w)
    {
        var canvas = Canvas.Create(w, "ItemInfoCanvas", ItemInfoSortingOrder);
        var display = canvas.gameObject.AddComponent<ZzWeaponInfoDisplay>();

        var panelRt = w.CreateObject("WeaponInfoPanel", canvas.rectTransform).rectTransform;
        // placed by screen position alone, so the anchor is only a fixed reference point
        panelRt.anchorMin = panelRt.anchorMax = Float2.Zero;
        panelRt.pivot = new Float2(0, 1);
        panelRt.sizeDelta = WeaponInfoPanelSize;
        var bg = panelRt.gameObject.AddComponent<Image>();
        // an opaque dark ground with its frame near the edge, so the texts inside have room and contrast
        bg.sprite = new Sprite("panel_dark", 256, 256);
        bg.raycastTarget = false;

        var show = panelRt.gameObject.AddComponent<ZzWeaponInfoShow>();
        show._panelSize = WeaponInfoPanelSize;
        show.fun = [ZzWeaponInfoShow.NoExtraEffect, ZzWeaponInfoShow.NoExtraEffect, ZzWeaponInfoShow.NoExtraEffect];

        const float pad = InfoPanelPadding;
        float inner = WeaponInfoPanelSize.x - 2 * pad;
        show.weaponName = Label(panelRt, "WeaponName", "", pad, 28, inner, 52, 38, InfoTitle, TextAnchor.MiddleCenter, wrap: true);

        float[] colX = [pad + 94, pad + 204, pad + 314, pad + 424];
        float[] colW = [104, 104, 104, inner - 424];
        string[] heads = ["伤害", "灵气", "暴击", "暴伤"];
        var headColor = InfoDimText;
        Label(panelRt, "LevelHead", "等阶", pad, 84, 90, 40, 26, headColor, TextAnchor.MiddleLeft, wrap: true);
        for (int c = 0; c < heads.Length; c++)
            Label(panelRt, "Head" + c, heads[c], colX[c], 84, colW[c], 40, 26, headColor, TextAnchor.MiddleCenter, wrap: true);

        const int levels = 3;
        var columns = new Text?[4][];
        for (int c = 0; c < columns.Length; c++) columns[c] = new Text?[levels];
        for (int k = 0; k < levels; k++)
        {
            float y = 128 + k * 48;
            Label(panelRt, "Level" + k, "lv" + (k + 1), pad, y, 90, 44, 28, headColor, TextAnchor.MiddleLeft, wrap: true);
            string[] names = ["Damage", "Energy", "Critical", "CriticalDamage"];
            for (int c = 0; c < columns.Length; c++)
                columns[c][k] = Label(panelRt, names[c] + k, "", colX[c], y, colW[c], 44, 30, Color.White, TextAnchor.MiddleCenter, wrap: true);
        }
        show.dmg = columns[0];
        show.energy = columns[1];
        show.critical = columns[2];
        show.ctitical_dmg = columns[3];
        show.noUsing = InfoDimText;

        Label(panelRt, "BuffHead", "特性", pad, 276, inner, 40, 26, headColor, TextAnchor.MiddleLeft, wrap: true);
        show.buffs = new Text?[levels];
        for (int k = 0; k < levels; k++)
        {
            float y = 320 + k * 106;
            Label(panelRt, "BuffLevel" + k, "lv" + (k + 1), pad, y, 80, 40, 26, headColor, TextAnchor.UpperLeft, wrap: true);
            show.buffs[k] = Label(panelRt, "Buff" + k, "", pad + 80, y, inner - 80, 100, 25, Color.White, TextAnchor.UpperLeft, wrap: true);
        }

        display.weaponInfo = show;
        return display;
    }

    // ---- introduction ----

    internal static ZzIntroShow BuildIntro(World w, IEnumerable<ZzIntroInfo> pages)
    {
        var canvas = Canvas.Create(w, "IntroCanvas", IntroSortingOrder);
        var panelRt = Stretch(canvas.rectTransform, "IntroPanel");
        var dim = panelRt.gameObject.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.45f);
        dim.raycastTarget = true;

        var box = TopLeft(panelRt, "IntroBox", 360, 140, 1200, 800);
        var boxImg = box.gameObject.AddComponent<Image>();
        boxImg.sprite = new Sprite("panel", 256, 256);

        var intro = panelRt.gameObject.AddComponent<ZzIntroShow>();
        intro.allInfos = pages.ToList();
        // everything inside the box's inner frame line (about 66 units in from the sides, 44 from top and bottom)
        intro.Title = Label(box, "IntroTitle", "", 80, 56, 1040, 70, 50, MainScene.Cinnabar, TextAnchor.MiddleCenter, wrap: true);
        intro.Description = Label(box, "IntroDescription", "", 110, 140, 980, 510, 36, MainScene.Ink, TextAnchor.UpperLeft, wrap: true);

        MakeButton(box, "IntroLeft", "上一页", 80, 672, 220, 70, 32, () => intro.Add(true), wrapCaption: true);
        MakeButton(box, "IntroClose", "关闭", 490, 672, 220, 70, 32, () => intro.gameObject.SetActive(false), wrapCaption: true);
        MakeButton(box, "IntroRight", "下一页", 900, 672, 220, 70, 32, () => intro.Add(false), wrapCaption: true);
        return intro;
    }

    private static Button BuildIntroButton(RectTransform mainCanvas, ZzIntroShow intro) =>
        MakeButton(mainCanvas, "IntroButton", IntroButtonLabel, 210, 24, 150, 64, 32, () => intro.gameObject.SetActive(true), wrapCaption: true);

    // ---- guide ----

    internal static ZzGameGuide BuildGuide(World w)
    {
        var canvas = Canvas.Create(w, "GuideCanvas", GuideSortingOrder);
        var root = canvas.rectTransform;
        var guide = canvas.gameObject.AddComponent<ZzGameGuide>();

        var blockRt = Stretch(root, "GuideDisableClickPanel");
        var block = blockRt.gameObject.AddComponent<Image>();
        block.color = new Color(0, 0, 0, 0.55f);
        block.raycastTarget = true;
        // the text's ground lies on the blocking panel so that it comes and goes with it
        // below the trash and its label, which the first steps talk about
        var textBox = TopLeft(blockRt, "GuideTextBox", 460, 858, 1000, 210).gameObject.AddComponent<Image>();
        textBox.sprite = new Sprite("panel", 256, 256);
        textBox.raycastTarget = false;

        var highlightGo = w.CreateObject("GuideHighlight", root);
        highlightGo.rectTransform.sizeDelta = new Float2(96, 96);
        var highlight = highlightGo.AddComponent<Image>();
        highlight.raycastTarget = false;
        var pulse = highlightGo.AddComponent<ZzGuideFramePulse>();
        pulse.parts = Frame(highlightGo.rectTransform, margin: 4, thickness: 6);

        // 34, not larger: the longest single-line step (the work guide, 30 characters) then fits on one line
        // instead of leaving its last character alone on a second
        var text = Label(root, "GuideText", "", 520, 880, 880, 100, 34, MainScene.Ink, TextAnchor.MiddleCenter, wrap: true);

        var ok = MakeButton(root, "GuideOkButton", "确定", 860, 988, 200, 62, 32, guide.GoOn, wrapCaption: true);

        guide.DisableClickPanel = blockRt.gameObject;
        guide.HighlightImage = highlight;
        guide.text = text;
        guide.OkButton = ok.gameObject;
        return guide;
    }

    /// <summary>Four bars just outside a rectangle: a frame that leaves the highlighted picture uncovered.</summary>
    private static Graphic[] Frame(RectTransform rt, float margin, float thickness)
    {
        float along = 2 * (margin + thickness);
        return
        [
            Bar("FrameTop", new Float2(0, 1), new Float2(1, 1), new Float2(0.5f, 0), new Float2(0, margin), new Float2(along, thickness)),
            Bar("FrameBottom", new Float2(0, 0), new Float2(1, 0), new Float2(0.5f, 1), new Float2(0, -margin), new Float2(along, thickness)),
            Bar("FrameLeft", new Float2(0, 0), new Float2(0, 1), new Float2(1, 0.5f), new Float2(-margin, 0), new Float2(thickness, 2 * margin)),
            Bar("FrameRight", new Float2(1, 0), new Float2(1, 1), new Float2(0, 0.5f), new Float2(margin, 0), new Float2(thickness, 2 * margin)),
        ];

        Graphic Bar(string name, Float2 min, Float2 max, Float2 pivot, Float2 pos, Float2 size)
        {
            var b = rt.gameObject.World.CreateObject(name, rt).rectTransform;
            b.anchorMin = min;
            b.anchorMax = max;
            b.pivot = pivot;
            b.anchoredPosition = pos;
            b.sizeDelta = size;
            var img = b.gameObject.AddComponent<Image>();
            img.color = MainScene.Gold;
            img.raycastTarget = false;
            return img;
        }
    }
}
