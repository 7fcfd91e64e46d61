namespace QiankunBag.Server.Snapshots;

/// <summary>
/// The outcome of checking an upload: the text to store, or why it was refused. <see cref="Kind"/> is
/// the short reason the metrics count by.
/// </summary>
public sealed record SnapshotVerdict(bool Accepted, string? Json, int Status, string Reason, string Kind)
{
    public static SnapshotVerdict Accept(string json) => new(true, json, 200, "ok", "ok");

    /// <summary>The upload is not a snapshot at all: not JSON, or members of the wrong kind.</summary>
    public static SnapshotVerdict Malformed(string reason) => new(false, null, 400, reason, "malformed");

    /// <summary>The upload is a snapshot, but not one the game could have produced.</summary>
    public static SnapshotVerdict Impossible(string reason) => new(false, null, 422, reason, "impossible");

    /// <summary>A record no run of the game can reach: gold, lives, wins or a build beyond the rank.</summary>
    public static SnapshotVerdict Unreachable(string reason) => new(false, null, 422, reason, "unreachable");
}
