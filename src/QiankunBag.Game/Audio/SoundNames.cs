/*
 * Gives the sound board's callers one spelling for each sound, with effects and music loops listed
 * apart. A new sound needs its constant, its entry in the matching array and its file, since the
 * arrays are filled by hand.
 */
namespace QiankunBag.Game;

/// <summary>
/// The names of the game's sounds: each is content/sounds/NAME.wav, rendered by tools/QiankunBag.SoundGen.
/// </summary>
public static class SoundNames
{
    /// <summary>
    /// The text, not the constant's name, must match the file: BattleStart stands for
    /// battle_start.wav.
    /// </summary>
    public const string Button = "button";
    public const string Buy = "buy";
    public const string Refuse = "refuse";
    public const string Place = "place";
    public const string Merge = "merge";
    public const string Trash = "trash";
    public const string Refresh = "refresh";
    public const string BattleStart = "battle_start";
    public const string SuddenDeath = "sudden_death";
    public const string Breath = "breath";
    public const string ItemWork = "item_work";
    public const string TreasureWork = "treasure_work";
    public const string Hit = "hit";
    public const string Crit = "crit";
    public const string Dodge = "dodge";
    public const string Shield = "shield";
    public const string Heal = "heal";
    public const string Buff = "buff";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string StageUp = "stage_up";
    public const string LifeLost = "life_lost";
    public const string Revive = "revive";

    /// <summary>
    /// ZzMusic picks between these two on every update: battle while the enemy side is active, shop
    /// when it is inactive or null.
    /// </summary>
    public const string ShopMusic = "music_shop";
    public const string BattleMusic = "music_battle";

    /// <summary>Every effect, for the checks of the files.</summary>
    public static readonly string[] Effects =
    {
        Button, Buy, Refuse, Place, Merge, Trash, Refresh, BattleStart, SuddenDeath, Breath, ItemWork, TreasureWork, Hit, Crit, Dodge, Shield,
        Heal, Buff, Win, Lose, StageUp, LifeLost, Revive,
    };

    /// <summary>
    /// Kept out of Effects, so a check of all sounds has to walk both arrays.
    /// </summary>
    public static readonly string[] Musics = { ShopMusic, BattleMusic };
}
