/*
 * Plays one randomly chosen frame set each time its object is enabled, then deactivates the
 * object, so enabling it again starts another run. Awake must have stored the width before
 * OnEnable sizes the image.
 */
using System.Collections;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>A one-shot frame animation at 20 images a second; it switches itself off at its end.</summary>
public class ZzUIAnimator : Component
{
    public const float FrameSeconds = 0.05f;

    public List<GoSprites> AnimatorFrames = new();
    public Image? UiImage;
    public float width;
    public RectTransform? rectTrans;
    public readonly WaitForSeconds wait = new(FrameSeconds);

    protected override void Awake()
    {
        UiImage ??= GetComponent<Image>();
        rectTrans ??= rectTransform;
        // Read once, so each later run computes its height from this same width.
        width = rectTrans.width;
    }

    protected override void OnEnable()
    {
        // Without any frame sets no routine starts, and the object stays active.
        if (AnimatorFrames.Count == 0) return;
        var frames = AnimatorFrames[World.Random.Range(0, AnimatorFrames.Count)];
        var first = frames?.get(0);
        if (first != null && first.Width > 0 && rectTrans != null)
            rectTrans.SetSizeWithCurrentAnchors(Axis.Vertical, first.Height / first.Width * width);
        StartCoroutine(Play(frames));
    }

    private IEnumerator Play(GoSprites? frames)
    {
        // A null frame set counts as zero images, so Play goes straight to the switch-off.
        int count = frames?.num() ?? 0;
        for (int i = 0; i < count; i++)
        {
            if (UiImage != null) UiImage.sprite = frames!.get(i);
            yield return wait;
        }
        gameObject.SetActive(false);
    }
}
