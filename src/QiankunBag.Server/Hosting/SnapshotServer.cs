using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using QiankunBag.Server.Rules;
using QiankunBag.Server.Snapshots;
using QiankunBag.Server.Storage;

namespace QiankunBag.Server.Hosting;

/// <summary>Builds and starts the snapshot server, stand-alone or inside another program.</summary>
public static class SnapshotServer
{
    /// <summary>The game's content folder; when not set, the folder the game itself would find.</summary>
    public const string ContentFolderKey = "Content:Folder";

    /// <summary>
    /// Starts a server in this process and returns once it listens. Used by the desktop game
    /// for its embedded server and by tests.
    /// </summary>
    public static async Task<RunningSnapshotServer> StartAsync(SnapshotServerOptions options, CancellationToken cancellationToken = default)
    {
        var app = Build(options.Args, options, defaultUrls: "http://127.0.0.1:0");
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var first = addresses.FirstOrDefault(a => a.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) ?? addresses.First();
        return new RunningSnapshotServer(app, new Uri(first.TrimEnd('/') + "/"));
    }

    /// <summary>
    /// The application with its settings read from appsettings.json, the environment and
    /// <paramref name="args"/>; values in <paramref name="options"/> win over all of them.
    /// </summary>
    public static WebApplication Build(string[] args, SnapshotServerOptions? options = null) =>
        Build(args, options, defaultUrls: null);

    private static WebApplication Build(string[] args, SnapshotServerOptions? options, string? defaultUrls)
    {
        options ??= new SnapshotServerOptions();
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            // Beside the binary, not the caller's folder: an embedding program must not pick
            // up whatever appsettings.json happens to sit in its working folder.
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddInMemoryCollection(Overrides(options));

        var urls = options.Urls ?? builder.Configuration[WebHostDefaults.ServerUrlsKey] ?? defaultUrls;
        if (urls is not null)
            builder.WebHost.UseUrls(urls);

        options.ConfigureLogging?.Invoke(builder.Logging);

        var settings = ServerSettings.From(builder.Configuration);
        // without rules of its own the server checks uploads against the game's real catalogue
        var rules = options.Rules ?? GameSnapshotRules.Load(builder.Configuration[ContentFolderKey]);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(rules);
        builder.Services.AddSingleton(new SnapshotValidator(rules));
        builder.Services.AddSingleton(new OpponentGenerator(rules, settings.OpponentSeed));
        if (options.Store is not null)
            builder.Services.AddSingleton(options.Store);
        else
            builder.Services.AddSingleton<ISnapshotStore>(sp => CreateStore(settings, sp.GetRequiredService<ILoggerFactory>()));
        builder.Services.AddHostedService<StoreInitializer>();

        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = async (context, ct) =>
            {
                var response = context.HttpContext.Response;
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                    response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                response.ContentType = Envelope.ContentType;
                await response.WriteAsync(Envelope.Message(StatusCodes.Status429TooManyRequests, "too many requests"), ct);
            };
            limiter.AddPolicy(SnapshotEndpoints.DownloadPolicy, http => PerClient(http, settings.DownloadsPerWindow, settings.RateLimitWindow));
            limiter.AddPolicy(SnapshotEndpoints.UploadPolicy, http => PerClient(http, settings.UploadsPerWindow, settings.RateLimitWindow));
        });

        var app = builder.Build();
        app.UseRateLimiter();
        SnapshotEndpoints.Map(app);
        return app;
    }

    /// <summary>
    /// Partitioned by the connection's address. Behind a reverse proxy every client shares
    /// the proxy's address; such a deployment must forward the client address first.
    /// </summary>
    private static RateLimitPartition<string> PerClient(HttpContext http, int permits, TimeSpan window) =>
        RateLimitPartition.GetFixedWindowLimiter(
            http.Connection.RemoteIpAddress?.ToString() ?? "unknown",
            _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = permits,
                Window = window,
                QueueLimit = 0,
                AutoReplenishment = true,
            });

    private static ISnapshotStore CreateStore(ServerSettings settings, ILoggerFactory loggers)
    {
        var log = loggers.CreateLogger("QiankunBag.Server.Store");
        if (settings.PostgresConnectionString is { } connectionString)
        {
            // Only where it points: the connection string may carry a password.
            var where = new NpgsqlConnectionStringBuilder(connectionString);
            log.LogInformation("snapshot store: PostgreSQL database {Database} on {Host}", where.Database, where.Host);
            return new PostgresSnapshotStore(connectionString, settings.MaxPerRank);
        }

        var store = new SqliteSnapshotStore(settings.SqlitePath, settings.MaxPerRank);
        log.LogInformation("snapshot store: SQLite file {Path}", store.Path);
        return store;
    }

    private static Dictionary<string, string?> Overrides(SnapshotServerOptions o)
    {
        var values = new Dictionary<string, string?>();
        void Put(string key, object? value)
        {
            if (value is not null)
                values[key] = Convert.ToString(value, CultureInfo.InvariantCulture);
        }

        Put(ServerSettings.SqlitePathKey, o.SqlitePath);
        Put(ServerSettings.PostgresKey, o.PostgresConnectionString);
        Put(ServerSettings.MaxPerRankKey, o.MaxSnapshotsPerRank);
        Put(ServerSettings.DownloadsKey, o.DownloadsPerWindow);
        Put(ServerSettings.UploadsKey, o.UploadsPerWindow);
        Put(ServerSettings.WindowKey, o.RateLimitWindow is { } w ? (int)Math.Ceiling(w.TotalSeconds) : null);
        Put(ServerSettings.SeedKey, o.OpponentSeed);
        return values;
    }

    /// <summary>Creates the store's schema before the server takes its first request.</summary>
    private sealed class StoreInitializer(ISnapshotStore store) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
