using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>Shows a cell's look on the image of its own object.</summary>
public class ZzSlotBackground : Component
{
    public BackgroundSprites? bgSprites;
    public Image? iconImg;
    public Color TransparentColor = new(0, 0, 0, 0);

    protected override void Awake() => iconImg = GetComponent<Image>();

    /// <summary>
    /// Picture looks swap the picture and keep the colour; the transparent look (and any unknown value)
    /// only recolours, so a stall cell keeps whatever picture it had but shows nothing.
    /// </summary>
    public void SetBackground(BackgroundSpriteType type)
    {
        var image = iconImg ??= GetComponent<Image>();
        if (image == null) return;
        var picture = bgSprites?.Get(type);
        switch (type)
        {
            case BackgroundSpriteType.EmptySprite:
            case BackgroundSpriteType.ErrorSprite:
            case BackgroundSpriteType.CorrectSprite:
            case BackgroundSpriteType.WorkSprite:
            case BackgroundSpriteType.UnuseableSprite:
            case BackgroundSpriteType.UpdateSprite:
                if (bgSprites != null) image.sprite = picture;
                break;
            default:
                image.color = TransparentColor;
                break;
        }
    }
}
