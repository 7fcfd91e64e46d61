using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// A cloud that drifts left behind the interface and comes back from the right with a new look; with reduced
/// motion it stays where it is.
/// </summary>
public class ZzMovingCloud : Component
{
    public const float LeaveX = -1200f;
    public const int EnterXMin = 1200;
    public const int EnterXMax = 1300;

    public GoSprites? images;
    public Float2 sizeRange = new(256, 512);
    public Float2 speedRange = new(0.1f, 0.3f);
    public Float2 yPosRange = new(200, 550);
    public int xPos = -700;
    public Image? image;
    public RectTransform? transRect;
    public float speed = 0.1f;
    public int num;

    /// <summary>The image counter that every cloud of this game shares.</summary>
    public int seed
    {
        get => World.Shared<CloudSharedValues>().seed;
        set => World.Shared<CloudSharedValues>().seed = value;
    }

    protected override void Awake()
    {
        image ??= GetComponent<Image>();
        transRect ??= rectTransform;
        num = images?.num() ?? 0;
    }

    protected override void OnEnable() => Init(true);

    public void Init(bool selfPos)
    {
        var random = World.Random;
        if (num == 0)
        {
            seed += 1;
            if (image != null) image.sprite = null;
        }
        else
        {
            seed = seed % num + 1;
            if (image != null) image.sprite = images?.get(seed % num);
        }

        var rt = transRect ?? rectTransform;
        float w = random.Range(sizeRange.x, sizeRange.y);
        rt.sizeDelta = new Float2(w, w * 0.5f);
        float x = selfPos ? xPos : random.Range(EnterXMin, EnterXMax);
        float y = random.Range(yPosRange.x, yPosRange.y);
        rt.anchoredPosition = new Float2(x, y);
        speed = random.Range(speedRange.x, speedRange.y);
    }

    protected override void FixedUpdate()
    {
        // reduced motion: the clouds stay where they are, still part of the picture
        if (World.Shared<MotionSettings>().Reduced) return;
        var rt = transRect ?? rectTransform;
        if (rt.anchoredPosition.x < LeaveX) Init(false);
        var p = rt.anchoredPosition;
        rt.anchoredPosition = new Float2(p.x - speed, p.y);
    }
}
