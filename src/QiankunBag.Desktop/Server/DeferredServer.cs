using QiankunBag.Engine;
using QiankunBag.Game;
using QiankunBag.Server.Hosting;

namespace QiankunBag.Desktop;

/// <summary>
/// The embedded snapshot server, started on a worker thread once the window shows its first frame. The
/// game learns its address when it is up; a battle asked for before then finds no opponent, as with a
/// server that is down.
/// </summary>
internal sealed class DeferredServer(string dataDir, GameContent content, GameLog log, StartupTimeline timeline)
{
    private Task<RunningSnapshotServer?>? _starting;

    /// <summary>Whether its start is over (up, or failed).</summary>
    public bool Started => _starting is { IsCompleted: true };

    public void Begin(Action<string> ready)
    {
        _starting ??= Task.Run(() =>
        {
            var server = EmbeddedServer.Start(dataDir, content, log);
            timeline.Mark("embedded server ready");
            if (server != null) ready(server.BaseUrl);
            return server;
        });
    }

    public void Stop()
    {
        if (_starting == null) return;
        RunningSnapshotServer? server = null;
        try { server = _starting.GetAwaiter().GetResult(); }
        catch (Exception e) { log.Error($"the embedded snapshot server did not start: {e.Message}"); }
        EmbeddedServer.Stop(server, log);
    }
}
