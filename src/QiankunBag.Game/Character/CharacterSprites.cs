using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>The portraits of the careers; the order of <see cref="sp"/> is the artist's, not the enumeration's.</summary>
public class CharacterSprites
{
    public Sprite?[]? sp;

    /// <summary>The portrait of a career, or none when there is no such image.</summary>
    public Sprite? GetCharacterSprite(CharacterTpye ct)
    {
        if (sp == null) return null;
        int index = ct switch
        {
            CharacterTpye.Honggu => 0,
            CharacterTpye.Lihe => 1,
            CharacterTpye.Chengguan => 2,
            CharacterTpye.Wangfeng => 3,
            CharacterTpye.Gaolan => 4,
            CharacterTpye.Xigu => 5,
            CharacterTpye.Anning => 7,
            _ => 6,
        };
        // a short image set must not take the portrait down with an index error
        return index < sp.Length ? sp[index] : null;
    }
}
