/*
 * Turns the item file into the definitions the game uses. Load locates and parses the file, then
 * hands it to Build, which checks entries one at a time in file order and converts each through
 * ShapeFromRows, ToData and the given buff configurations. The first bad entry throws a
 * ContentException, so a caller gets a complete catalogue or none. Buff configurations must
 * therefore be loaded before any catalogue whose items have buffs.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>Reads and checks the item catalogue; every problem names the file and the entry.</summary>
public static class ItemCatalogLoader
{
    public const string FileName = "items.json";

    /// <summary>The catalogue from the content folder (the located one when none is given).</summary>
    public static ZzAllItems Load(string? contentFolder = null, BuffContent? buffs = null)
    {
        var folder = ContentFolder.Locate(contentFolder);
        var file = ContentFolder.Read<ItemCatalogFile>(folder, FileName);
        return Build(file, FileName, buffs);
    }

    /// <summary>Turns parsed entries into definitions, in file order, checking each.</summary>
    public static ZzAllItems Build(ItemCatalogFile file, string fileName = FileName, BuffContent? buffs = null)
    {
        // Only a missing list is refused; an empty one yields an empty catalogue.
        if (file.items == null) throw new ContentException(fileName, "items", "the list of items is missing");
        var all = new ZzAllItems();
        // Ordinal comparison is case-sensitive, so "Sword" and "sword" count as two different ids.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < file.items.Count; i++)
        {
            var e = file.items[i];
            string entry = $"items[{i}]";
            if (e == null) throw new ContentException(fileName, entry, "entry is null");
            if (string.IsNullOrWhiteSpace(e.id)) throw new ContentException(fileName, entry, "id is empty");
            // From here on messages carry index and id, as in items[3] "sword"; before this the id
            // might have been blank.
            entry = $"items[{i}] \"{e.id}\"";
            if (!seen.Add(e.id)) throw new ContentException(fileName, entry, "duplicate id");
            if (e.price < 0) throw new ContentException(fileName, entry, $"price is negative ({e.price})");
            bool[,] shape;
            try
            {
                // ShapeFromRows knows neither file nor entry, so its FormatException is rewrapped
                // below with both.
                shape = ShapeFromRows(e.shape);
            }
            catch (FormatException ex)
            {
                throw new ContentException(fileName, entry, "shape: " + ex.Message, ex);
            }
            var data = ToData(e, shape);
            if (e.buff != null)
            {
                for (int b = 0; b < e.buff.Count; b++)
                {
                    // Tested inside the loop, so an empty buff list loads even without buff
                    // configurations.
                    if (buffs == null) throw new ContentException(fileName, entry, "has buffs, but no buff configurations were loaded to read them with");
                    data.buff.Add(buffs.CreateBuff(e.buff[b], fileName, $"{entry} buff[{b}]"));
                }
            }
            all.items.Add(data);
        }
        return all;
    }

    private static ZzItemData ToData(ItemCatalogEntry e, bool[,] shape)
    {
        var data = new ZzItemData
        {
            id = e.id!,
            gridOccupy = shape,
            price = e.price,
            damage = e.damage,
            damageUpgrade = e.damageUpgrade,
            energyNeed = e.energyNeed,
            energyNeedUpgrade = e.energyNeedUpgrade,
            critical = e.critical,
            criticalUpgrade = e.criticalUpgrade,
            criticalDamage = e.criticalDamage,
            criticalDamageUpgrade = e.criticalDamageUpgrade,
        };
        var wh = data.GridSize();
        data.fullImg = new Sprite("item_" + data.id, wh.x * 96, wh.y * 96);
        return data;
    }

    /// <summary>
    /// The one place where shape text becomes a shape: rows top first, 'X' covered and '.' empty, into
    /// [column, row]. The upper-left cell must be covered, because grids find a placed item through it.
    /// </summary>
    public static bool[,] ShapeFromRows(IReadOnlyList<string?>? rows)
    {
        if (rows == null || rows.Count == 0) throw new FormatException("has no rows");
        // A null first row gives width 0 here, but the loop refuses that row as empty before
        // comparing widths.
        int width = rows[0]?.Length ?? 0;
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            if (string.IsNullOrEmpty(row)) throw new FormatException($"row {r} is empty");
            if (row.Length != width) throw new FormatException($"row {r} is {row.Length} wide, row 0 is {width} (rows must be equally wide)");
            for (int c = 0; c < row.Length; c++)
                if (row[c] != 'X' && row[c] != '.')
                    throw new FormatException($"row {r} column {c} is '{row[c]}'; only 'X' and '.' are allowed");
        }
        // Text is read row by row but stored column first: "XXX" over "X.." becomes a bool[3, 2]
        // where [0,0], [1,0], [2,0] and [0,1] are true.
        var shape = new bool[width, rows.Count];
        for (int r = 0; r < rows.Count; r++)
            for (int c = 0; c < width; c++)
                shape[c, r] = rows[r]![c] == 'X';
        // Cell [0, 0] exists by now, since the checks above guarantee at least one row and one
        // column.
        if (!shape[0, 0]) throw new FormatException("does not cover its upper-left cell");
        return shape;
    }
}
