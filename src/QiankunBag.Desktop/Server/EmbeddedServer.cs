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
    /// <summary>The seed of this install's generated opponents, drawn at the first start and kept beside the database.</summary>
    public const string OpponentSeedFile = "opponent-seed";

    /// <summary>
    /// What the game's own server leaves out of the stand-alone one: nobody scrapes its metrics (the meters,
    /// their listeners and the exporter cost the game's process memory and a share of every request), nobody
    /// edits its settings file while the game runs, so it is not watched, and its ladder rates each new build
    /// and then rests, rather than fight the same few builds again for as long as the game is open.
    /// </summary>
    internal static readonly string[] EmbeddedArgs =
    [
        "--Metrics:Enabled=false",
        "--hostBuilder:reloadConfigOnChange=false",
        "--Ladder:RefineBattlesPerSecond=0",
    ];

    // servers whose database had to go to a temporary folder, removed when they stop
    private static readonly Dictionary<RunningSnapshotServer, string> Scratch = new();

    /// <summary>
    /// The running server, or null (logged) when it could not start; the game then plays without opponents.
    /// A data folder that cannot hold the database (read-only, full) puts it in a temporary folder instead,
    /// for this session only.
    /// </summary>
    public static RunningSnapshotServer? Start(string dataDir, GameContent content, GameLog log)
    {
        var server = StartIn(dataDir, content, log);
        if (server != null) return server;
        string scratch;
        try { scratch = Directory.CreateTempSubdirectory("qiankun-bag-").FullName; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        log.Info($"the embedded snapshot server tries again with its opponents in {scratch} for this session");
        server = StartIn(scratch, content, log);
        if (server == null) DeleteQuietly(scratch);
        else lock (Scratch) Scratch[server] = scratch;
        return server;
    }

    private static void DeleteQuietly(string folder)
    {
        try { Directory.Delete(folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the system clears its temporary folder */ }
    }

    private static RunningSnapshotServer? StartIn(string dataDir, GameContent content, GameLog log)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            var options = new SnapshotServerOptions
            {
                Urls = "http://127.0.0.1:0",
                SqlitePath = Path.Combine(dataDir, DatabaseFile),
                OpponentSeed = OpponentSeed(dataDir, log),
                Rules = new GameSnapshotRules(content.Items) { Content = content },
                Args = EmbeddedArgs,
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

    /// <summary>
    /// This install's opponent seed: read from its file, or drawn at random and written there when the file is
    /// missing or does not hold a whole number, so two installs meet different opponents and one install meets the
    /// same ones from start to start. A folder that cannot keep the file gets a fresh seed for this session.
    /// </summary>
    internal static long OpponentSeed(string dataDir, GameLog log)
    {
        var path = Path.Combine(dataDir, OpponentSeedFile);
        try
        {
            if (File.Exists(path) && long.TryParse(File.ReadAllText(path).Trim(), System.Globalization.NumberStyles.Integer,
                    System.Globalization.CultureInfo.InvariantCulture, out var kept))
                return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"the opponent seed in {path} could not be read: {e.Message}");
        }
        long seed = System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue) * (long)int.MaxValue
                    + System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"the opponent seed could not be kept in {path}: {e.Message}");
        }
        return seed;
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
        string? scratch;
        lock (Scratch) Scratch.Remove(server, out scratch);
        if (scratch != null) DeleteQuietly(scratch);
    }
}
