using Microsoft.Extensions.Logging;
using QiankunBag.Server.Rules;
using QiankunBag.Server.Storage;

namespace QiankunBag.Server.Hosting;

/// <summary>
/// Settings for a server started in-process. Anything left null falls back to the usual
/// configuration (appsettings.json, environment, command line) and then to the defaults.
/// </summary>
public sealed class SnapshotServerOptions
{
    /// <summary>Addresses to listen on; port 0 picks a free one. Default when null: http://127.0.0.1:0.</summary>
    public string? Urls { get; set; }

    /// <summary>The SQLite file used when no PostgreSQL connection string is given.</summary>
    public string? SqlitePath { get; set; }

    /// <summary>When set, snapshots go to this PostgreSQL database instead of SQLite.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>How many of the newest uploads each rank keeps.</summary>
    public int? MaxSnapshotsPerRank { get; set; }

    /// <summary>How many of its newest uploads each uploader keeps in a rank.</summary>
    public int? MaxSnapshotsPerUploader { get; set; }

    public int? DownloadsPerWindow { get; set; }

    public int? UploadsPerWindow { get; set; }

    public TimeSpan? RateLimitWindow { get; set; }

    /// <summary>Seed of the opponents generated for ranks without uploads.</summary>
    public long? OpponentSeed { get; set; }

    /// <summary>Uploaders a rank needs before generated opponents stop taking a share of its downloads; 1 serves a lone upload always.</summary>
    public int? MinUploaders { get; set; }

    /// <summary>Catalogue and bag rules; default the game's own, loaded from the content folder.</summary>
    public ISnapshotRules? Rules { get; set; }

    /// <summary>A ready store to use instead of one built from the settings.</summary>
    public ISnapshotStore? Store { get; set; }

    /// <summary>Changes to logging, e.g. to route the server's log into the game's own.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>Extra command-line style arguments, read like those of the stand-alone server.</summary>
    public string[] Args { get; set; } = [];
}
