using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The guide overlay: shows each guide step that the shop, the flood and the first working item send,
/// with the game frozen underneath, and reports the end of the guide when the last step is shown.
/// </summary>
public sealed class ZzGameGuide : Component
{
    /// <summary>Full-screen panel that keeps presses away from everything below the overlay.</summary>
    public GameObject? DisableClickPanel;
    public Image? HighlightImage;
    public Text? text;
    public GameObject? OkButton;

    // The speed the game ran at before the first of the shown steps froze it. A step that replaces another
    // must not remember the frozen 0, or the game would never wake up again.
    private float? _scaleBeforeGuide;
    private readonly Action<GuideEvent> _onGuide;

    public ZzGameGuide() => _onGuide = OnGuide;

    /// <summary>A step is on screen and the game is frozen for it.</summary>
    public bool IsShowing => _scaleBeforeGuide != null;

    protected override void OnEnable()
    {
        World.Events.Subscribe(_onGuide);
        ShowGuide(false);
    }

    protected override void OnDisable()
    {
        World.Events.Unsubscribe(_onGuide);
        // nobody can press OK on a hidden overlay: do not leave the game frozen behind it
        Unfreeze();
    }

    public void ShowGuide(bool show)
    {
        if (DisableClickPanel != null) DisableClickPanel.SetActive(show);
        if (HighlightImage != null) HighlightImage.gameObject.SetActive(show);
        if (text != null) text.gameObject.SetActive(show);
        if (OkButton != null) OkButton.SetActive(show);
    }

    /// <summary>The OK press: hide the step and let the game run on at the speed it had.</summary>
    public void GoOn()
    {
        ShowGuide(false);
        Unfreeze();
    }

    private void OnGuide(GuideEvent e)
    {
        _scaleBeforeGuide ??= World.Time.timeScale;
        World.Time.timeScale = 0;
        ShowGuide(true);

        if (text != null) text.text = e.content ?? "";
        if (HighlightImage != null) PlaceHighlight(HighlightImage, e);

        if (e.isLastOne)
        {
            var completion = World.GetSingleton<IGuideCompletion>();
            if (completion != null) completion.AllGuidedDone();
            else World.Log.Error("The last guide step was shown, but nothing records the finished guide");
        }
    }

    private static void PlaceHighlight(Image highlight, GuideEvent e)
    {
        highlight.sprite = e.sprite;
        var target = e.spriteTransform;
        if (target == null || !EngineObject.Exists(target.gameObject))
        {
            // the explained object is already gone: the text still helps, a highlight over nothing would not
            highlight.gameObject.SetActive(false);
            return;
        }
        var rt = highlight.rectTransform;
        // pivot first: the copied position is where the target's pivot sits
        rt.pivot = target.pivot;
        rt.position = target.position;
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, e.size.x);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, e.size.y);
    }

    private void Unfreeze()
    {
        if (_scaleBeforeGuide is not { } scale) return;
        _scaleBeforeGuide = null;
        World.Time.timeScale = scale;
    }
}
