/*
 * Turns configuration into one immutable record, filling in defaults for absent settings and
 * throwing a SettingsException that names the key when a value cannot be used. From does the whole
 * conversion in one pass: counts and durations go through Positive, which adds a range check to
 * Read, which parses the text. The SQLite path is filled in even when a PostgreSQL connection
 * string is present; From does not choose between them. Values are copied out once, so a later
 * configuration change does not reach an existing record.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace QiankunBag.Server.Hosting;

/// <summary>The server's settings as read from configuration, with their defaults.</summary>
internal sealed record ServerSettings(
    string SqlitePath,
    string? PostgresConnectionString,
    bool SqliteFullSync,
    int MaxPerRank,
    int MaxPerUploader,
    TimeSpan StoreRefresh,
    int DownloadsPerWindow,
    int UploadsPerWindow,
    TimeSpan RateLimitWindow,
    long OpponentSeed,
    int MinUploaders,
    int MaxConnections,
    int MaxConnectionsPerClient,
    TimeSpan HeadersTimeout,
    TimeSpan KeepAliveTimeout,
    int MinBodyBytesPerSecond,
    TimeSpan BodyGracePeriod,
    TimeSpan BodyDeadline,
    bool MetricsEnabled)
{
    public const string SqlitePathKey = "Store:SqlitePath";
    public const string PostgresKey = "Store:PostgresConnectionString";
    public const string SqliteSyncKey = "Store:SqliteSynchronous";
    public const string MaxPerRankKey = "Store:MaxPerRank";
    public const string MaxPerUploaderKey = "Store:MaxPerUploader";
    public const string RefreshKey = "Store:RefreshMilliseconds";
    public const string DownloadsKey = "RateLimit:DownloadsPerWindow";
    public const string UploadsKey = "RateLimit:UploadsPerWindow";
    public const string WindowKey = "RateLimit:WindowSeconds";
    public const string SeedKey = "Opponents:Seed";
    public const string MinUploadersKey = "Opponents:MinUploaders";
    public const string MaxConnectionsKey = "Limits:MaxConnections";
    public const string MaxPerClientKey = "Limits:MaxConnectionsPerClient";
    public const string BodyDeadlineKey = "Limits:BodySeconds";
    public const string HeadersTimeoutKey = "Limits:HeadersTimeoutSeconds";
    public const string KeepAliveKey = "Limits:KeepAliveSeconds";
    public const string MinBodyRateKey = "Limits:MinBodyBytesPerSecond";
    public const string BodyGraceKey = "Limits:BodyGraceSeconds";
    public const string MetricsKey = "Metrics:Enabled";

    public static ServerSettings From(IConfiguration config)
    {
        // The store's own key wins; the connection string named Postgres is consulted only when
        // that key is missing or blank. If both are blank the record holds null, so a null check
        // is enough to see that none is configured.
        var postgres = config[PostgresKey];
        if (string.IsNullOrWhiteSpace(postgres))
            postgres = config.GetConnectionString("Postgres");

        // An empty SQLite path counts as unset, and the default file lies in the working
        // directory, so starting the server from another directory opens another file. A missing
        // sync mode means Full, while an empty one is rejected.
        return new ServerSettings(
            SqlitePath: config[SqlitePathKey] is { Length: > 0 } path
                ? path
                : Path.Combine(Environment.CurrentDirectory, "qiankun-snapshots.db"),
            PostgresConnectionString: string.IsNullOrWhiteSpace(postgres) ? null : postgres,
            SqliteFullSync: (config[SqliteSyncKey] ?? "Full") switch
            {
                var v when v.Equals("Full", StringComparison.OrdinalIgnoreCase) => true,
                var v when v.Equals("Normal", StringComparison.OrdinalIgnoreCase) => false,
                var v => throw new SettingsException($"setting {SqliteSyncKey} must be Full or Normal, not '{v}'"),
            },
            MaxPerRank: Positive(config, MaxPerRankKey, 500),
            MaxPerUploader: Positive(config, MaxPerUploaderKey, 3),
            StoreRefresh: TimeSpan.FromMilliseconds(Positive(config, RefreshKey, 1000)),
            DownloadsPerWindow: Positive(config, DownloadsKey, 600),
            UploadsPerWindow: Positive(config, UploadsKey, 60),
            RateLimitWindow: TimeSpan.FromSeconds(Positive(config, WindowKey, 60)),
            OpponentSeed: Read<long>(config, SeedKey) ?? 0,
            MinUploaders: Positive(config, MinUploadersKey, Storage.FairShare.DefaultMinUploaders),
            MaxConnections: Positive(config, MaxConnectionsKey, 10_000),
            MaxConnectionsPerClient: Positive(config, MaxPerClientKey, 8),
            HeadersTimeout: TimeSpan.FromSeconds(Positive(config, HeadersTimeoutKey, 5)),
            KeepAliveTimeout: TimeSpan.FromSeconds(Positive(config, KeepAliveKey, 5)),
            MinBodyBytesPerSecond: Positive(config, MinBodyRateKey, 240),
            BodyGracePeriod: TimeSpan.FromSeconds(Positive(config, BodyGraceKey, 5)),
            BodyDeadline: TimeSpan.FromSeconds(Positive(config, BodyDeadlineKey, 5)),
            MetricsEnabled: Read<bool>(config, MetricsKey) ?? true);
    }

    /// <summary>
    /// Null means missing or empty, which lets callers supply a default with ??. Text that does not
    /// parse throws instead of falling back, so a typo cannot pass as the default: " 42 " gives 42,
    /// but "1.5" for an int or "1" for a bool throws.
    /// </summary>
    private static T? Read<T>(IConfiguration config, string key) where T : struct, IParsable<T>
    {
        var text = config[key];
        if (string.IsNullOrEmpty(text)) return null;
        if (T.TryParse(text.Trim(), CultureInfo.InvariantCulture, out var value)) return value;
        // Read is used with bool, int and long, hence two wordings; an int out of range, such as
        // 3000000000, gets the whole-number one too.
        var kind = typeof(T) == typeof(bool) ? "true or false" : "a whole number";
        throw new SettingsException($"setting {key} must be {kind}, not '{text}'");
    }

    /// <summary>
    /// The fallback passes the same check as a configured value. Zero is refused, so the 0 that
    /// ConnectionCaps takes as no per-client cap cannot come from configuration.
    /// </summary>
    private static int Positive(IConfiguration config, string key, int fallback)
    {
        var value = Read<int>(config, key) ?? fallback;
        if (value < 1)
            throw new SettingsException($"setting {key} must be at least 1, not {value}");
        return value;
    }
}
