using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>A list of images: the frames of an animation, or the looks a cloud may take.</summary>
public class GoSprites
{
    public Sprite?[]? sps;

    public GoSprites() { }

    public GoSprites(params Sprite?[] sprites) => sps = sprites;

    public int num() => sps?.Length ?? 0;

    public Sprite? get(int i) => sps != null && sps.Length > 0 && i >= 0 && i < sps.Length ? sps[i] : null;
}
