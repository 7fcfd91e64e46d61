using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>One step of the guide: a highlighted rectangle with its image and a text.</summary>
public struct GuideEvent
{
    /// <summary>The image to show in the highlight.</summary>
    public Sprite? sprite;
    /// <summary>The on-screen rectangle to highlight; the overlay copies its position and pivot.</summary>
    public RectTransform? spriteTransform;
    /// <summary>Width and height of the highlight.</summary>
    public Float2 size;
    public string content;
    /// <summary>This step completes the guide.</summary>
    public bool isLastOne;

    public static void Trigger(World world, Sprite? sprite, RectTransform? spriteTransform, Float2 size, string content, bool isLastOne)
    {
        var shared = SharedEvent<GuideEvent>.Of(world);
        shared.Last.sprite = sprite;
        shared.Last.spriteTransform = spriteTransform;
        shared.Last.size = size;
        shared.Last.content = content;
        shared.Last.isLastOne = isLastOne;
        shared.Publish(world);
    }
}
