namespace QiankunBag.Game;

/// <summary>The rewards a rewarded video can give.</summary>
public enum ZzAdTypes
{
    AddLife = 0,
    AddMoney = 1,
    AddSize = 2,
}
