using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Makes a downloaded snapshot safe to show. The reader accepts any numbers, but the bag and the level
/// tables do not: a snapshot without a record is refused; everything else is clamped into range (enums,
/// grid size, levels), and entries that cannot be shown (no id, not in the catalogue, outside the bag,
/// overlapping an earlier entry) are dropped. The input is not changed; the result is a fresh copy.
/// </summary>
public static class SnapshotSanitizer
{
    /// <summary>The smallest bag the game can show: a bag measures its cells from two neighbouring slots.</summary>
    public static readonly Int2 MinGridSize = new(2, 2);
    /// <summary>The largest bag of any realm.</summary>
    public static readonly Int2 MaxGridSize = new(6, 7);

    /// <summary>
    /// A copy fit for the receiving side, or null when the snapshot cannot be used at all. Dropped entries
    /// and clamped values are logged with <paramref name="log"/>.
    /// </summary>
    public static ZzEnemySave? Sanitize(ZzEnemySave? save, ZzAllItems? catalogue, GameLog? log = null, int maxLevel = 2)
    {
        if (save == null)
        {
            log?.Error("snapshot refused: it is empty");
            return null;
        }
        if (save.characterInfo == null)
        {
            log?.Error("snapshot refused: it has no character record");
            return null;
        }

        var size = ClampSize(save.GridSize);
        if (size != save.GridSize) log?.Info($"snapshot grid size {save.GridSize} clamped to {size}");

        var result = new ZzEnemySave
        {
            characterInfo = SanitizeInfo(save.characterInfo),
            inventoryItems = new List<ItemInfoInGrid>(),
            GridSize = size,
        };

        var bag = new BagModel<BagItem>(size, maxLevel);
        int capacity = size.x * size.y;
        // every item covers at least one cell, so a list much longer than the bag can only be padding;
        // looking at all of it would freeze the game for a hostile answer of a hundred thousand entries
        int examineAtMost = capacity * 2 + 16;
        int examined = 0;
        foreach (var e in save.inventoryItems ?? new List<ItemInfoInGrid>())
        {
            if (result.inventoryItems.Count >= capacity || ++examined > examineAtMost)
            {
                log?.Info("snapshot has more entries than its bag can hold; the rest are dropped");
                break;
            }
            if (e == null || string.IsNullOrEmpty(e.id)) continue;
            var data = catalogue?.GetItemById(e.id);
            if (data == null)
            {
                log?.Info($"snapshot entry {Shown(e)} dropped: unknown item");
                continue;
            }
            var piece = new BagItem(data, e.leftUpLocation, Math.Clamp(e.level, 0, Math.Max(0, maxLevel)));
            if (!bag.TryAdd(piece, piece.Location))
            {
                log?.Info($"snapshot entry {Shown(e)} dropped: it does not fit the bag");
                continue;
            }
            result.inventoryItems.Add(piece.ToEntry());
        }
        return result;
    }

    public static Int2 ClampSize(Int2 s) =>
        new(Math.Clamp(s.x, MinGridSize.x, MaxGridSize.x), Math.Clamp(s.y, MinGridSize.y, MaxGridSize.y));

    /// <summary>A copy whose enumerations are inside their tables.</summary>
    public static CharacterInfo SanitizeInfo(CharacterInfo info) => new()
    {
        gold = info.gold,
        level = (CharacterLevel)Math.Clamp((int)info.level, 0, (int)CharacterLevel.Xian),
        littleLevel = (CharacterLittleLevel)Math.Clamp((int)info.littleLevel, 0, (int)CharacterLittleLevel.Hq),
        career = Enum.IsDefined(info.career) ? info.career : CharacterTpye.Wanli,
        leftLife = info.leftLife,
        inBattle = info.inBattle,
        winCount = info.winCount,
        moneyUpTime = info.moneyUpTime,
    };

    /// <summary>An entry as the log shows it: a downloaded id is cut short and cannot start lines of its own.</summary>
    private static string Shown(ItemInfoInGrid e)
    {
        var id = e.id ?? "";
        if (id.Length > 24) id = id[..24] + "…";
        id = string.Concat(id.Select(c => char.IsControl(c) ? '?' : c));
        return $"('{id}', {e.leftUpLocation}, {e.level})";
    }
}
