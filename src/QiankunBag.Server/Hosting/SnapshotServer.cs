using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using OpenTelemetry.Metrics;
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

        var listeners = app.Services.GetRequiredService<Listeners>();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Where(a => !listeners.IsOpsPort(BindingAddress.Parse(a).Port)).ToList();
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
        // the slim builder: no hosting start-up assemblies or other reflection-driven extras, which the
        // program compiled ahead of time could not carry
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            // Beside the binary, not the caller's folder: an embedding program must not pick
            // up whatever appsettings.json happens to sit in its working folder.
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddInMemoryCollection(Overrides(options));
        // certificates named in the settings still serve https, as with the full builder
        builder.WebHost.UseKestrelHttpsConfiguration();
        // the slim builder fixes the console's format as plain lines; Logging:Console:FormatterName still chooses
        var formatter = builder.Configuration["Logging:Console:FormatterName"];
        if (!string.IsNullOrEmpty(formatter))
            builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(o => o.FormatterName = formatter);

        var urls = options.Urls ?? builder.Configuration[WebHostDefaults.ServerUrlsKey] ?? defaultUrls;
        var opsUrls = builder.Configuration[Listeners.OpsUrlsKey];
        var opsPorts = Listeners.OpsPorts(opsUrls);
        if (opsPorts.Count > 0)
            // Kestrel's own default when nothing else is named, beside the operators' listener
            urls = (urls ?? "http://localhost:5000") + ";" + opsUrls;
        if (urls is not null)
            builder.WebHost.UseUrls(urls);

        options.ConfigureLogging?.Invoke(builder.Logging);

        var settings = ServerSettings.From(builder.Configuration);
        // without rules of its own the server checks uploads against the game's real catalogue
        var rules = options.Rules ?? GameSnapshotRules.Load(builder.Configuration[ContentFolderKey]);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(rules);
        builder.Services.AddSingleton(new SnapshotValidator(rules));
        var generator = new OpponentGenerator(rules, settings.OpponentSeed);
        builder.Services.AddSingleton(generator);
        builder.Services.AddSingleton(new GeneratedOpponents(generator));
        builder.Services.AddSingleton<ServerMetrics>();
        if (options.Store is not null)
            builder.Services.AddSingleton(options.Store);
        else
            builder.Services.AddSingleton<ISnapshotStore>(sp => CreateStore(settings, sp.GetRequiredService<ILoggerFactory>(), sp.GetRequiredService<ServerMetrics>()));
        builder.Services.AddHostedService<StoreInitializer>();
        var ladder = Ladder.LadderSetup.Add(builder.Services, builder.Configuration, (rules as GameSnapshotRules)?.Content,
            settings.PostgresConnectionString, settings.SqlitePath, ownStore: options.Store is null);

        var forwarded = ForwardedFrom(builder.Configuration);
        builder.Services.AddSingleton(sp => new Listeners(settings, opsPorts, TrustedProxy(forwarded),
            sp.GetRequiredService<ServerMetrics>(), sp.GetRequiredService<ILoggerFactory>()));
        builder.Services.AddSingleton<IConnectionListenerFactory, CappedSocketTransport>();
        ConfigureKestrel(builder, settings);
        if (settings.MetricsEnabled)
        {
            builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
                .AddAspNetCoreInstrumentation()
                .AddMeter(ServerMetrics.MeterName)
                .AddPrometheusExporter());
        }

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
        app.Use(app.Services.GetRequiredService<Listeners>().SplitRequests);
        if (forwarded is not null)
            app.UseForwardedHeaders(forwarded);
        if (settings.MetricsEnabled)
            app.MapPrometheusScrapingEndpoint("/metrics");
        app.UseRateLimiter();
        if (ladder)
            Ladder.LadderSetup.Map(app);
        SnapshotEndpoints.Map(app);
        return app;
    }

    /// <summary>
    /// Limits on what a client may hold of the server: connections (in all and per client address, counted
    /// by <see cref="Listeners"/> per listener, so a full public side leaves the operators' one free), how
    /// long its headers may take, how slowly its body may arrive (and the whole-body deadline of the upload
    /// itself). Whatever the settings, no upload body is ever held beyond the body limit.
    /// </summary>
    private static void ConfigureKestrel(WebApplicationBuilder builder, ServerSettings settings)
    {
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(ConnectionCaps.GiveBackAtEnd));
            var limits = kestrel.Limits;
            limits.MaxConcurrentUpgradedConnections = 0;
            limits.MaxRequestBodySize = SnapshotEndpoints.MaxBodyBytes + 1;
            limits.RequestHeadersTimeout = settings.HeadersTimeout;
            limits.KeepAliveTimeout = settings.KeepAliveTimeout;
            limits.MaxRequestHeadersTotalSize = 16 * 1024;
            limits.MinRequestBodyDataRate = new MinDataRate(settings.MinBodyBytesPerSecond, settings.BodyGracePeriod);
        });
    }

    /// <summary>
    /// X-Forwarded-For and -Proto, honoured only from the proxies and networks named in the
    /// settings; none named, none honoured, not even from loopback.
    /// </summary>
    private static ForwardedHeadersOptions? ForwardedFrom(IConfiguration config)
    {
        var proxies = config.GetSection("ForwardedHeaders:KnownProxies").Get<string[]>() ?? [];
        var networks = config.GetSection("ForwardedHeaders:KnownNetworks").Get<string[]>() ?? [];
        if (proxies.Length == 0 && networks.Length == 0)
            return null;

        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            ForwardLimit = 1,
        };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in proxies)
            options.KnownProxies.Add(ClientAddress.Parse(proxy.Trim())
                ?? throw new SettingsException($"setting ForwardedHeaders:KnownProxies: '{proxy}' is not an IP address"));
        foreach (var network in networks)
        {
            if (!System.Net.IPNetwork.TryParse(network.Trim(), out var parsed))
                throw new SettingsException($"setting ForwardedHeaders:KnownNetworks: '{network}' is not a network such as 10.0.0.0/8");
            options.KnownIPNetworks.Add(parsed);
        }
        return options;
    }

    /// <summary>Whether a connection comes from a proxy whose forwarded addresses are believed.</summary>
    private static Func<System.Net.IPAddress, bool> TrustedProxy(ForwardedHeadersOptions? forwarded)
    {
        if (forwarded is null)
            return _ => false;
        return address =>
        {
            if (address.IsIPv4MappedToIPv6)
                address = address.MapToIPv4();
            return forwarded.KnownProxies.Contains(address) || forwarded.KnownIPNetworks.Any(n => n.Contains(address));
        };
    }

    /// <summary>
    /// Partitioned by the client's address: the connection's, or the one a configured proxy
    /// forwarded.
    /// </summary>
    private static RateLimitPartition<string> PerClient(HttpContext http, int permits, TimeSpan window) =>
        RateLimitPartition.GetFixedWindowLimiter(
            ClientAddress.Of(http),
            _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = permits,
                Window = window,
                QueueLimit = 0,
                AutoReplenishment = true,
            });

    private static ISnapshotStore CreateStore(ServerSettings settings, ILoggerFactory loggers, ServerMetrics metrics)
    {
        var store = NewStore(settings, loggers);
        store.Committed = metrics.Committed;
        return store;
    }

    private static SnapshotStore NewStore(ServerSettings settings, ILoggerFactory loggers)
    {
        var log = loggers.CreateLogger("QiankunBag.Server.Store");
        if (settings.PostgresConnectionString is { } connectionString)
        {
            // Only where it points: the connection string may carry a password.
            var where = new NpgsqlConnectionStringBuilder(connectionString);
            log.LogInformation("snapshot store: PostgreSQL database {Database} on {Host}", where.Database, where.Host);
            return new PostgresSnapshotStore(connectionString, settings.MaxPerRank, settings.MaxPerUploader, settings.StoreRefresh);
        }

        var store = new SqliteSnapshotStore(settings.SqlitePath, settings.MaxPerRank, settings.MaxPerUploader, settings.StoreRefresh, settings.SqliteFullSync);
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
        Put(ServerSettings.MaxPerUploaderKey, o.MaxSnapshotsPerUploader);
        Put(ServerSettings.DownloadsKey, o.DownloadsPerWindow);
        Put(ServerSettings.UploadsKey, o.UploadsPerWindow);
        Put(ServerSettings.WindowKey, o.RateLimitWindow is { } w ? (int)Math.Ceiling(w.TotalSeconds) : null);
        Put(ServerSettings.SeedKey, o.OpponentSeed);
        Put(ServerSettings.MinUploadersKey, o.MinUploaders);
        return values;
    }

    /// <summary>Creates the store's schema before the server takes its first request.</summary>
    private sealed class StoreInitializer(ISnapshotStore store) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
