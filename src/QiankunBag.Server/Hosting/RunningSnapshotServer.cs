using Microsoft.AspNetCore.Builder;

namespace QiankunBag.Server.Hosting;

/// <summary>A server started in-process; stop or dispose it to close its port and store.</summary>
public sealed class RunningSnapshotServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    internal RunningSnapshotServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the server listens, with the real port, ending in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The same address without the trailing "/", the form the game's request component appends to.</summary>
    public string BaseUrl => BaseAddress.ToString().TrimEnd('/');

    public IServiceProvider Services => _app.Services;

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
            await _app.StopAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
    }
}
