namespace QiankunBag.Game;

/// <summary>
/// A character's persistent record: saved whole for the player and carried inside enemy snapshots, so
/// its fields and their order are part of the save and snapshot formats.
/// </summary>
public class CharacterInfo
{
    public int gold = 30;
    public CharacterLevel level = CharacterLevel.Lianqi;
    public CharacterLittleLevel littleLevel = CharacterLittleLevel.Qq;
    public CharacterTpye career = CharacterTpye.Wanli;
    public int leftLife = 3;
    /// <summary>The character was in a battle when the record was last saved.</summary>
    public bool inBattle;
    public int winCount;
    /// <summary>Gold rewards from ads still available in this realm.</summary>
    public int moneyUpTime = 1;

    public CharacterInfo() { }

    /// <summary>Lives of a full set at this realm.</summary>
    public int GetTotalLife()
    {
        int l = (int)level;
        if (l <= 2) return 3;
        if (l <= 6) return 4;
        return 5;
    }

    /// <summary>Realm and stage, e.g. 渡劫期后期; the highest realm has no stages.</summary>
    public string GetLevelString()
    {
        if (level == CharacterLevel.Xian) return BagHelper.GetEnumDescription(level);
        return BagHelper.GetEnumDescription(level) + BagHelper.GetEnumDescription(littleLevel);
    }
}
