using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace QiankunBag.Server.Hosting;

/// <summary>
/// The public listener, and the operators' one when <c>Ops:Urls</c> names it: the health probe and the metrics
/// answer there whatever the public side is going through, since its connections are counted apart. With an
/// operators' listener, /metrics is served only there and nothing but /healthz and /metrics is served there.
/// </summary>
internal sealed class Listeners
{
    public const string OpsUrlsKey = "Ops:Urls";

    /// <summary>Enough for probes and scrapers; the operators' listener belongs on a private address anyway.</summary>
    public const int OpsMaxConnections = 64;

    private const string HealthPath = "/healthz";
    private const string MetricsPath = "/metrics";

    private readonly IReadOnlySet<int> _opsPorts;

    public Listeners(ServerSettings settings, IReadOnlySet<int> opsPorts, Func<IPAddress, bool> trusted, ServerMetrics metrics, ILoggerFactory loggers)
    {
        _opsPorts = opsPorts;
        var log = loggers.CreateLogger("QiankunBag.Server.Connections");
        Public = new ConnectionCaps("public", settings.MaxConnections, settings.MaxConnectionsPerClient, trusted, metrics, log);
        Ops = new ConnectionCaps("ops", OpsMaxConnections, perClient: 0, trusted, metrics, log);
    }

    public ConnectionCaps Public { get; }

    public ConnectionCaps Ops { get; }

    public bool IsOpsPort(int port) => _opsPorts.Contains(port);

    /// <summary>
    /// The ports of the operators' listener. They must be fixed: Kestrel tells the listeners apart by port, and
    /// a scraper has to know where to look.
    /// </summary>
    public static IReadOnlySet<int> OpsPorts(string? urls)
    {
        var ports = new HashSet<int>();
        foreach (var url in (urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            BindingAddress address;
            try
            {
                address = BindingAddress.Parse(url);
            }
            catch (FormatException)
            {
                throw new SettingsException($"setting {OpsUrlsKey}: '{url}' is not an address such as http://127.0.0.1:5081");
            }
            if (address.Port == 0)
                throw new SettingsException($"setting {OpsUrlsKey}: '{url}' needs a port of its own, not 0");
            ports.Add(address.Port);
        }
        return ports;
    }

    /// <summary>The request step: which paths each listener serves.</summary>
    public Task SplitRequests(HttpContext http, RequestDelegate next)
    {
        if (_opsPorts.Count == 0)
            return next(http);
        // as routing matches them: any case, a trailing slash or not
        var path = http.Request.Path;
        var metrics = path.StartsWithSegments(MetricsPath, StringComparison.OrdinalIgnoreCase);
        var allowed = IsOpsPort(http.Connection.LocalPort)
            ? metrics || path.StartsWithSegments(HealthPath, StringComparison.OrdinalIgnoreCase)
            : !metrics;
        return allowed ? next(http) : Envelope.Error(StatusCodes.Status404NotFound, "not found").ExecuteAsync(http);
    }
}
