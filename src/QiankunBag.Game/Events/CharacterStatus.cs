/*
 * Kinds of progress change that ZzCharacterStateEvent carries beside its data.
 */
namespace QiankunBag.Game;

public enum CharacterStatus
{
    BattleWin = 0,
    BattleLose = 1,
    LevelUp = 2,
    MoneyUp = 3,
    MoneyDown = 4,
    AdMoney = 5,
    SaveLife = 6,
}
