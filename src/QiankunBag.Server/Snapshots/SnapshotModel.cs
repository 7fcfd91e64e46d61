using QiankunBag.Server.Rules;

namespace QiankunBag.Server.Snapshots;

/// <summary>The character record of a snapshot, with the game's defaults for absent members.</summary>
internal sealed record SnapshotCharacter(
    int Gold = 30,
    int Level = 0,
    int LittleLevel = 0,
    int Career = 0,
    int LeftLife = 3,
    bool InBattle = false,
    int WinCount = 0,
    int MoneyUpTime = 1);

/// <summary>One placed item: its upper-left cell as (row, column).</summary>
internal sealed record SnapshotItem(string Id, int Row, int Column, int Level);

/// <summary>
/// A checked snapshot. <see cref="Items"/> is null when the upload had no item list, which
/// the game reads as an empty bag; it is kept null so the stored text says the same.
/// </summary>
internal sealed record SnapshotData(SnapshotCharacter Character, IReadOnlyList<SnapshotItem>? Items, BagSize GridSize);
