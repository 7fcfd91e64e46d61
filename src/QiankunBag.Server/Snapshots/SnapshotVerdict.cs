namespace QiankunBag.Server.Snapshots;

/// <summary>The outcome of checking an upload: the text to store, or why it was refused.</summary>
public sealed record SnapshotVerdict(bool Accepted, string? Json, int Status, string Reason)
{
    public static SnapshotVerdict Accept(string json) => new(true, json, 200, "ok");

    /// <summary>The upload is not a snapshot at all: not JSON, or members of the wrong kind.</summary>
    public static SnapshotVerdict Malformed(string reason) => new(false, null, 400, reason);

    /// <summary>The upload is a snapshot, but not one the game could have produced.</summary>
    public static SnapshotVerdict Impossible(string reason) => new(false, null, 422, reason);
}
