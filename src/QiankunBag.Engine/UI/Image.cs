namespace QiankunBag.Engine;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>Stretched over the rectangle.</summary>
    Simple,
    /// <summary>Only a fraction is shown (horizontal, from the left).</summary>
    Filled,
}

/// <summary>An image widget: a sprite drawn over the rectangle, tinted by its colour.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; none draws a plain tinted rectangle.</summary>
    public Sprite? sprite;
    /// <summary>How the picture fills the rectangle.</summary>
    public ImageType type = ImageType.Simple;
    /// <summary>Shown fraction for <see cref="ImageType.Filled"/>.</summary>
    public float fillAmount = 1f;
    /// <summary>Keep the sprite's aspect inside the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>Whether it draws in the grey of an unavailable control: set so, or the picture of a button that cannot be pressed.</summary>
    public bool DrawsGreyed => greyed || gameObject.GetComponent<Button>() is { interactable: false };
}
