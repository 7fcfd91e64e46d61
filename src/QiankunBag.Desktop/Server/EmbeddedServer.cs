using Microsoft.Extensions.Logging;
using QiankunBag.Engine;
using QiankunBag.Game;
using QiankunBag.Server.Hosting;
using QiankunBag.Server.Rules;

namespace QiankunBag.Desktop;

/// <summary>
/// The snapshot server the game starts for itself when it is given no address: on loopback, on a free
/// port, with its SQLite file beside the saves and the game's own catalogue as its rules.
/// </summary>
internal static class EmbeddedServer
{
    public const string DatabaseFile = "snapshots.db";

    /// <summary>The running server, or null (logged) when it could not start; the game then plays without opponents.</summary>
    public static RunningSnapshotServer? Start(string dataDir, GameContent content, GameLog log)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            var options = new SnapshotServerOptions
            {
                Urls = "http://127.0.0.1:0",
                SqlitePath = Path.Combine(dataDir, DatabaseFile),
                Rules = new GameSnapshotRules(content.Items) { Content = content },
                ConfigureLogging = logging =>
                {
                    logging.ClearProviders();
                    logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning);
                    logging.AddProvider(new GameLogLoggerProvider(log, Microsoft.Extensions.Logging.LogLevel.Warning));
                },
            };
            var server = SnapshotServer.StartAsync(options).GetAwaiter().GetResult();
            log.Info($"embedded snapshot server at {server.BaseUrl}");
            return server;
        }
        catch (Exception e)
        {
            log.Error($"the embedded snapshot server did not start: {e.Message}");
            return null;
        }
    }

    public static void Stop(RunningSnapshotServer? server, GameLog log)
    {
        if (server == null) return;
        try
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            log.Error($"the embedded snapshot server did not stop cleanly: {e.Message}");
        }
    }
}
