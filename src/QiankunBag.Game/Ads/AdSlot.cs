namespace QiankunBag.Game;

public enum AdOrientation
{
    Vertical = 1,
    Horizontal = 2,
}

public enum AdSlotKind
{
    RewardVideo = 0,
}

/// <summary>What is asked for when a rewarded video is loaded.</summary>
public sealed record AdSlot(string CodeId, string UserId, AdOrientation Orientation, int ImageAcceptedWidth,
    int ImageAcceptedHeight, AdSlotKind Kind);
