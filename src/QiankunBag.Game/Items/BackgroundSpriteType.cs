namespace QiankunBag.Game;

/// <summary>The looks a cell background can show.</summary>
public enum BackgroundSpriteType
{
    EmptySprite = 0,
    ErrorSprite = 1,
    CorrectSprite = 2,
    WorkSprite = 3,
    UnuseableSprite = 4,
    TransparentSprite = 5,
    UpdateSprite = 6,
}
