/*
 * Gives a test a running server, an HTTP client bound to its address and the log lines it writes.
 * StartAsync fills in default options, lets the caller change them and wraps the server only once
 * it has started. Requests go through SendAsync, while Get reaches the server's own services for
 * checks that HTTP cannot make. The caller must dispose the instance, which owns the client, the
 * server and the folder.
 */
using Microsoft.Extensions.Logging;
using QiankunBag.Server.Hosting;

namespace QiankunBag.Server.Tests;

/// <summary>A real server on a free loopback port with its own SQLite file.</summary>
internal sealed class ServerUnderTest : IAsyncDisposable
{
    private readonly TempFolder _folder;

    private ServerUnderTest(RunningSnapshotServer server, TempFolder folder, LogCapture logs)
    {
        Server = server;
        _folder = folder;
        Logs = logs;
        Client = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public RunningSnapshotServer Server { get; }

    public HttpClient Client { get; }

    public LogCapture Logs { get; }

    public static async Task<ServerUnderTest> StartAsync(Action<SnapshotServerOptions>? configure = null)
    {
        var folder = new TempFolder();
        var logs = new LogCapture();
        var options = new SnapshotServerOptions
        {
            SqlitePath = folder.File("snapshots.db"),
            Rules = FixtureRules.Instance,
            ConfigureLogging = logging =>
            {
                // Drops the providers registered so far, so that output goes to the capture; Debug
                // level lets quieter lines reach it too.
                logging.ClearProviders();
                logging.SetMinimumLevel(LogLevel.Debug);
                logging.AddProvider(logs);
            },
        };
        // Runs after the defaults are set, so whatever a test assigns wins.
        configure?.Invoke(options);
        var server = await SnapshotServer.StartAsync(options);
        return new ServerUnderTest(server, folder, logs);
    }

    /// <summary>
    /// Throws with the type's name if the service is not registered, so a test fails at the lookup
    /// and not later on a null.
    /// </summary>
    public T Get<T>() where T : notnull =>
        (T)(Server.Services.GetService(typeof(T)) ?? throw new InvalidOperationException(typeof(T).Name));

    public async Task<(int Status, string Body)> SendAsync(HttpMethod method, string path, string? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        // Null sends no content at all, whereas an empty string would still send an empty JSON
        // body.
        if (body is not null)
            request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        // HttpClient does not throw for error statuses here, so tests can assert 404, 429 or 503
        // from the result.
        using var response = await Client.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<(int Status, string Body)> GetAsync(string path) => SendAsync(HttpMethod.Get, path);

    public Task<(int Status, string Body)> PostAsync(string path, string body) => SendAsync(HttpMethod.Post, path, body);

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        // Pooled SQLite connections keep the database file open after they are closed, which on
        // Windows stops the folder from being deleted. The pools are cleared once the server has
        // stopped using them and before the folder goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }
}
