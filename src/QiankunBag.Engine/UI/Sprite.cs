namespace QiankunBag.Engine;

/// <summary>
/// A picture handle: a name and a size in pixels. The desktop renderer resolves the name to a texture it
/// draws at start; headless, a sprite is only its name and size.
/// </summary>
public sealed class Sprite
{
    /// <summary>The name the renderer resolves.</summary>
    public string Name { get; }
    /// <summary>Width in pixels.</summary>
    public float Width { get; }
    /// <summary>Height in pixels.</summary>
    public float Height { get; }

    /// <summary>Creates a sprite handle.</summary>
    public Sprite(string name, float width = 64, float height = 64)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    /// <inheritdoc />
    public override string ToString() => $"Sprite({Name})";
}
