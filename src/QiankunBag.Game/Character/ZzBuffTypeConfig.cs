namespace QiankunBag.Game;

/// <summary>A designer's configuration of one buff type; every buff of that type refers to it.</summary>
public class ZzBuffTypeConfig
{
    /// <summary>The asset's name: status buffs show it in the shop text.</summary>
    public string name = "";
    public ZzBuffType _type;
    /// <summary>Shown after an absolute amount.</summary>
    public string unit = "";
    /// <summary>When true, the shop text of any buff of this type is <see cref="description"/> alone.</summary>
    public bool FixDescritpion;
    public string description = "";
}
