using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The six cell pictures. The desktop renderer paints them under these names; the transparent look has no
/// picture of its own (it is a colour).
/// </summary>
public sealed class BackgroundSprites
{
    public Sprite EmptySprite = new("cell_empty", 96, 96);
    public Sprite ErrorSprite = new("cell_error", 96, 96);
    public Sprite CorrectSprite = new("cell_correct", 96, 96);
    public Sprite UnuseableSprite = new("cell_unusable", 96, 96);
    public Sprite WorkSprite = new("cell_work", 96, 96);
    public Sprite UpdateSprite = new("cell_upgrade", 96, 96);

    /// <summary>The picture of a look, or null for the transparent look and unknown values.</summary>
    public Sprite? Get(BackgroundSpriteType type) => type switch
    {
        BackgroundSpriteType.EmptySprite => EmptySprite,
        BackgroundSpriteType.ErrorSprite => ErrorSprite,
        BackgroundSpriteType.CorrectSprite => CorrectSprite,
        BackgroundSpriteType.UnuseableSprite => UnuseableSprite,
        BackgroundSpriteType.WorkSprite => WorkSprite,
        BackgroundSpriteType.UpdateSprite => UpdateSprite,
        _ => null,
    };
}
