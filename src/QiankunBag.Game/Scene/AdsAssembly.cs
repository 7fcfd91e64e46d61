using QiankunBag.Engine;
using static QiankunBag.Game.SceneLayout;

namespace QiankunBag.Game;

/// <summary>
/// The rewarded-ad part of the main scene: the three ad controls at the lower left with the ad manager and
/// the trigger beside them, the simulated ad player on its own canvas above everything, and the clouds
/// drifting behind the interface.
/// </summary>
public static class AdsAssembly
{
    public const string ControlsName = "AdControls";
    public const string OverlayName = "AdOverlayCanvas";
    public const int OverlaySortingOrder = 100;
    public const string SuccessText = "奖励已到账";
    public const string FailedText = "广告未看完，没有奖励";
    public const string TextCanvasName = "AdTextCanvas";
    public const int AdTextChannel = 3;

    // light colours for the dark plate the outcome texts sit on
    private static readonly Color SuccessColour = Color.FromHex("#8fe0bd")!.Value;
    private static readonly Color FailedColour = Color.FromHex("#ffab9c")!.Value;

    /// <summary>Layout units from the row's top edge up to where the outcome texts start.</summary>
    private const float AdTextRise = 60f;

    private static readonly (ZzAdTypes type, string label)[] Controls =
    {
        (ZzAdTypes.AddLife, "复活"),
        (ZzAdTypes.AddMoney, "灵石"),
        (ZzAdTypes.AddSize, "扩容"),
    };

    // Layout units of the 1920 x 1080 reference screen, from the upper-left corner: below the information panel.
    private const float ControlsX = 30f;
    private const float ControlsY = 988f;
    private const float ControlWidth = 200f;
    private const float ControlHeight = 72f;
    private const float ControlGap = 20f;

    public static void Build(World world, MainSceneRefs refs, GameContent content)
    {
        var root = refs.Canvas.rectTransform;

        var clouds = new Prefab("Clouds", (w, parent) => BuildClouds(w, parent!)).Instantiate(world, root);
        // right above the background, under every widget
        int behind = 0;
        for (int i = 0; i < root.childCount; i++)
            if (root.GetChild(i).name == "Background") behind = i + 1;
        clouds.rectTransform.SetSiblingIndex(behind);

        new Prefab(OverlayName, (w, _) => BuildOverlay(w)).Instantiate(world, null);
        new Prefab(TextCanvasName, (w, _) => BuildTextLayer(w)).Instantiate(world, null);
        new Prefab(ControlsName, (w, parent) => BuildControls(w, parent!, refs)).Instantiate(world, root);
    }

    // ---- the controls ----

    private static GameObject BuildControls(World w, RectTransform parent, MainSceneRefs refs)
    {
        var row = TopLeft(parent, ControlsName, ControlsX, ControlsY,
            Controls.Length * ControlWidth + (Controls.Length - 1) * ControlGap, ControlHeight);
        var go = row.gameObject;

        var manager = w.CreateObject("AdManager", row);
        manager.AddComponent<AdVertisementTrigger>();
        var ads = manager.AddComponent<ZzAds>();
        // centred above the row, where the whole text is on screen
        var textAnchor = w.CreateObject("AdTextAnchor", row).rectTransform;
        textAnchor.anchorMin = textAnchor.anchorMax = new Float2(0.5f, 1f);
        textAnchor.pivot = new Float2(0.5f, 0.5f);
        textAnchor.anchoredPosition = new Float2(0, AdTextRise);
        textAnchor.sizeDelta = new Float2(10, 10);
        ads.SuccessFeedback = TextEffect(textAnchor, "AdSuccessFeedback", SuccessText, SuccessColour);
        ads.FailedFeedback = TextEffect(textAnchor, "AdFailedFeedback", FailedText, FailedColour);

        var controls = new List<GameObject>();
        for (int i = 0; i < Controls.Length; i++)
        {
            var (type, label) = Controls[i];
            var rt = TopLeft(row, type.ToString(), i * (ControlWidth + ControlGap), 0, ControlWidth, ControlHeight);
            var c = rt.gameObject;
            var img = c.AddComponent<Image>();
            img.sprite = new Sprite("button", 192, 64);
            var button = c.AddComponent<Button>();
            // the visibility check comes first: a control it hides never asks for an ad
            var early = c.AddComponent<ZzEarlyUpdateSize>();
            early.type = type;
            early.grid = refs.Bag;
            early.character = refs.Character;
            var adButton = c.AddComponent<ZzAdButton>();
            adButton.type = type;
            adButton.battleGuard = refs.Battle.Guard;
            button.AddListener(adButton.Press);

            var text = Stretch<Text>(rt, "Label");
            text.text = label;
            text.fontSize = 34;
            text.color = MainScene.Parchment;

            // judged only once the record and the bag are loaded
            c.SetActive(false);
            controls.Add(c);
        }

        var finish = w.CreateObject("FinishInGameAdFeedback", row).AddComponent<FeedbackPlayer>();
        foreach (var c in controls)
            finish.AddStep(new SetActiveStep { TargetGameObject = c, StateOnPlay = SetActiveState.Inactive });
        foreach (var c in controls)
            finish.AddStep(new SetActiveStep { TargetGameObject = c, StateOnPlay = SetActiveState.Active });
        go.AddComponent<ZzAdsFinish>().FinishInGameAdFeedback = finish;
        var refresh = go.AddComponent<ZzAdControlRefresh>();
        refresh.controls = controls;
        refresh.step = ControlWidth + ControlGap;
        return go;
    }

    /// <summary>
    /// The outcome of a show, rising from above the row on a layer over the ad player: the reward arrives
    /// while the player's last screen is still up, and the text must be read then and after.
    /// </summary>
    private static FeedbackPlayer TextEffect(RectTransform anchor, string name, string text, Color color)
    {
        var fb = anchor.gameObject.World.CreateObject(name, anchor).AddComponent<FeedbackPlayer>();
        fb.AddStep(new ZzFloatingText
        {
            text = text,
            Channel = AdTextChannel,
            PositionMode = ZzFloatingText.PositionModes.TargetTransform,
            TargetTransform = anchor,
            ForceLifetime = true,
            Lifetime = 1.5f,
            ForceColor = true,
            BuffOnAnimateColorGradient = new Gradient((0f, color), (1f, color)),
            // an ad may finish while the guide has the clock stopped
            Timing = FeedbackTiming.Unscaled,
        });
        return fb;
    }

    // ---- the ad player ----

    private static GameObject BuildOverlay(World w)
    {
        var canvas = Canvas.Create(w, OverlayName, OverlaySortingOrder);
        var root = canvas.rectTransform;
        var provider = canvas.gameObject.AddComponent<SimulatedRewardVideoProvider>();

        var panel = Stretch<Image>(root, "AdPanel");
        panel.color = new Color(0.08f, 0.07f, 0.06f, 0.94f);
        panel.raycastTarget = true;
        var pr = panel.rectTransform;

        var message = Centered(pr, "AdMessage", 0, 60, 1200, 120).gameObject.AddComponent<Text>();
        message.text = SimulatedRewardVideoProvider.PlayingText;
        message.fontSize = 72;
        message.color = MainScene.Parchment;

        var countdown = Centered(pr, "AdCountdown", 0, -60, 600, 90).gameObject.AddComponent<Text>();
        countdown.fontSize = 48;
        countdown.color = MainScene.Gold;

        var closeRt = TopRight(pr, "AdClose", 40, 40, 180, 72);
        var closeImg = closeRt.gameObject.AddComponent<Image>();
        closeImg.sprite = new Sprite("button", 192, 64);
        var close = closeRt.gameObject.AddComponent<Button>();
        var closeLabel = Stretch<Text>(closeRt, "Label");
        closeLabel.text = "关闭";
        closeLabel.fontSize = 34;
        closeLabel.color = MainScene.Parchment;

        provider.panel = panel.gameObject;
        provider.messageText = message;
        provider.countdownText = countdown;
        provider.closeButton = close;
        return canvas.gameObject;
    }

    /// <summary>The layer of the outcome texts, above the ad player; it takes no presses.</summary>
    private static GameObject BuildTextLayer(World w)
    {
        var canvas = Canvas.Create(w, TextCanvasName, OverlaySortingOrder + 1);
        var spawner = Stretch<FloatingTextSpawner>(canvas.rectTransform, "AdTexts");
        spawner.Channel = AdTextChannel;
        spawner.FontSize = 44;
        spawner.MoveDistance = 60f;
        spawner.Prefab = new Prefab("AdText", (world, parent) =>
        {
            var go = world.CreateObject("AdText", parent);
            go.rectTransform.sizeDelta = new Float2(560, 72);
            var plate = go.AddComponent<Image>();
            plate.sprite = new Sprite("panel_dark", 256, 256);
            plate.raycastTarget = false;
            var label = Stretch<Text>(go.rectTransform, "AdTextLabel");
            label.fontSize = 40;
            label.alignment = TextAnchor.MiddleCenter;
            label.wrap = false;
            var text = go.AddComponent<ZzPlatedFloatingText>();
            text.TargetText = label;
            text.plate = plate;
            return go;
        });
        return canvas.gameObject;
    }

    // ---- the clouds ----

    private static GameObject BuildClouds(World w, RectTransform parent)
    {
        var layer = Stretch<RectMask>(parent, "Clouds").gameObject;
        var looks = new GoSprites(new Sprite("cloud", 256, 128));
        int[] starts = { -700, 120, 860 };
        foreach (var x in starts)
        {
            var rt = w.CreateObject("Cloud", layer.rectTransform).rectTransform;
            var img = rt.gameObject.AddComponent<Image>();
            img.raycastTarget = false;
            img.color = new Color(1f, 1f, 1f, 0.8f);
            var cloud = rt.gameObject.AddComponent<ZzMovingCloud>();
            cloud.images = looks;
            cloud.xPos = x;
        }
        return layer;
    }
}
