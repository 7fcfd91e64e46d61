using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Where the battle puts each side, in layout units of the 1920 x 1080 screen measured from its upper-left
/// corner: the character column (portrait over information panel) on the outer edge, and the bag with its
/// running tally below it as one block, centred in the room between the column and the middle of the screen.
/// The columns are narrow enough that two bags of the largest size (6 x 7) still fit side by side.
/// </summary>
internal static class BattleLayout
{
    public const float Margin = 24f;
    public const float ColumnWidth = 228f;
    public const float PortraitY = 130f, PortraitHeight = 300f;
    public const float PanelY = 450f, PanelHeight = 520f;
    /// <summary>Between a column and the room for its bag: room for the portrait's lean and shake toward it.</summary>
    public const float ColumnGap = 22f;
    /// <summary>Between the room for a bag and the middle line.</summary>
    public const float MiddleGap = 14f;
    public const float Middle = 960f;
    /// <summary>The block of bag and tally is centred between these lines (under the clock, above the buttons).</summary>
    public const float BandTop = 100f, BandBottom = 970f;
    public const float TallyGap = 20f, TallyHeight = 236f;

    /// <summary>The room for a bag (and the tally's width): seven cells, between the column and the middle.</summary>
    public static float RoomWidth(int cell) => 7 * cell;

    public static float ColumnX(BattleSide side) => side == BattleSide.Self ? Margin : 1920f - Margin - ColumnWidth;

    public static float RoomX(BattleSide side) =>
        side == BattleSide.Self ? Margin + ColumnWidth + ColumnGap : Middle + MiddleGap;

    /// <summary>The upper-left corner of a bag of <paramref name="size"/> (rows, columns).</summary>
    public static Float2 BagCorner(BattleSide side, Int2 size, int cell)
    {
        float x = RoomX(side) + (RoomWidth(cell) - size.y * cell) / 2f;
        float block = size.x * cell + TallyGap + TallyHeight;
        float y = BandTop + MathF.Max(0f, (BandBottom - BandTop - block) / 2f);
        return new Float2(x, y);
    }

    /// <summary>The upper-left corner of the tally under a bag of <paramref name="size"/>.</summary>
    public static Float2 TallyCorner(BattleSide side, Int2 size, int cell) =>
        new(RoomX(side), BagCorner(side, size, cell).y + size.x * cell + TallyGap);
}
