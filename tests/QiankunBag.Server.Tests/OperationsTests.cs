/*
 * Checks the server from the outside: its metrics page through an in-process server, and its exit
 * codes, error text, log format, crash durability and published layout by running it as a separate
 * dotnet process. RunServer is for runs that should stop by themselves and returns the exit code
 * and error output. StartListeningAsync is for runs that should stay up: it reads the chosen
 * address from the output and hands over a live process, which the caller must kill and wait for
 * before touching its files. The publish test also needs a finished Release build of both
 * projects.
 */
using System.Diagnostics;

namespace QiankunBag.Server.Tests;

/// <summary>What an operator sees: metrics, and a program that says what is wrong with its content folder.</summary>
public sealed class OperationsTests
{
    [Fact]
    public async Task Metrics_count_uploads_by_reason_opponents_by_source_and_requests()
    {
        // a lone upload is served always, so the one download after it is a stored one
        await using var server = await ServerUnderTest.StartAsync(o => o.MinUploaders = 1);
        // The order matters: this download comes before any upload, so it has to be generated,
        // while the same request at the end finds the one accepted build. In between, negative
        // gold is counted as unreachable and a lone brace as malformed.
        await server.GetAsync("/Lianqi/Qq/");
        await server.PostAsync("/Lianqi/Qq/", Json.Snapshot(0, 0, 3, 3));
        await server.PostAsync("/Lianqi/Qq/", Json.Snapshot(Json.Character(0, 0, gold: -1), 3, 3));
        await server.PostAsync("/Lianqi/Qq/", "{");
        await server.GetAsync("/Lianqi/Qq/");

        // the exporter may keep a scrape for a moment; a few bounded tries
        string text = "";
        // The wait is for the stored label because the last request produces it. Twenty tries with
        // 200 ms pauses give it about four seconds.
        for (var i = 0; i < 20 && !text.Contains("source=\"stored\""); i++)
        {
            var (status, body) = await server.GetAsync("/metrics");
            Assert.Equal(200, status);
            text = body;
            if (!text.Contains("source=\"stored\""))
                await Task.Delay(200);
        }

        // Names and labels are looked for separately, so the order of labels within a line does
        // not matter.
        Assert.Contains("qiankun_uploads_total{", text);
        Assert.Contains("outcome=\"accepted\"", text);
        Assert.Contains("reason=\"unreachable\"", text);
        Assert.Contains("reason=\"malformed\"", text);
        Assert.Contains("source=\"generated\"", text);
        Assert.Contains("source=\"stored\"", text);
        // In the Prometheus text format a _bucket series belongs to a histogram, so these two
        // lines show that durations are exported as distributions.
        Assert.Contains("qiankun_store_commit_duration_seconds_bucket", text);
        Assert.Contains("http_server_request_duration_seconds_bucket", text);
    }

    /// <summary>
    /// Runs the server until it stops by itself and returns its exit code and error output. A
    /// server that starts normally is a failure here: after 60 seconds it is killed and a
    /// TimeoutException is thrown.
    /// </summary>
    private static (int Code, string Err) RunServer(string workingFolder, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "QiankunBag.Server.dll"), .. args])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = workingFolder,
        };
        // A child process inherits the environment of the test run; removing the variable keeps a
        // setting on the developer's machine from deciding the result.
        info.Environment.Remove("QIANKUN_CONTENT");
        using var process = Process.Start(info)!;
        // Both pipes are read from before the wait, because a child that fills an unread pipe
        // blocks and would never exit.
        var err = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the server did not stop");
        }
        // The process has ended, so the error stream is closing and Result has only its last
        // output to wait for.
        return (process.ExitCode, err.Result);
    }

    [Fact]
    public async Task Console_logs_can_be_json_lines()
    {
        using var folder = new TempFolder();
        var info = new ProcessStartInfo("dotnet",
            [Path.Combine(AppContext.BaseDirectory, "QiankunBag.Server.dll"), "--urls=http://127.0.0.1:0",
             $"--Store:SqlitePath={folder.File("s.db")}", "--Logging:Console:FormatterName=json"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder.Path,
        };
        using var process = Process.Start(info)!;
        try
        {
            // the first line is the store's own start-up line
            var read = process.StandardOutput.ReadLineAsync();
            var first = await read.WaitAsync(TimeSpan.FromSeconds(60));
            // Parsing is itself the format check: a plain text log line would throw here.
            using var doc = System.Text.Json.JsonDocument.Parse(first!);
            Assert.Equal("Information", doc.RootElement.GetProperty("LogLevel").GetString());
            Assert.StartsWith("snapshot store:", doc.RootElement.GetProperty("Message").GetString());
        }
        finally
        {
            // The server does not stop by itself. It is killed and waited for even when an
            // assertion fails, so its database file is released before the folder is deleted.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Theory]
    [InlineData("--Store:MaxPerRank=abc", "Store:MaxPerRank must be a whole number")]
    [InlineData("--Store:MaxPerUploader=0", "Store:MaxPerUploader must be at least 1")]
    [InlineData("--ForwardedHeaders:KnownProxies:0=nginx", "'nginx' is not an IP address")]
    [InlineData("--Store:SqliteSynchronous=Off", "Full or Normal")]
    [InlineData("--Ops:Urls=http://127.0.0.1:0", "Ops:Urls: 'http://127.0.0.1:0' needs a port of its own")]
    [InlineData("--Limits:MaxConnectionsPerClient=0", "Limits:MaxConnectionsPerClient must be at least 1")]
    public void A_bad_setting_is_one_line_naming_it_and_exit_code_2(string setting, string message)
    {
        // Port 0 keeps a run from clashing with a port in use, so the setting under test is the
        // only thing left to complain about. If the server accepted that setting, it would keep
        // running and RunServer would time out.
        using var folder = new TempFolder();
        var (code, err) = RunServer(folder.Path, setting, "--urls=http://127.0.0.1:0");

        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final line break; a stack trace would
        // leave more than one line and fail.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
    }

    /// <summary>
    /// Climbs from the test binaries towards the drive root until a folder holds the solution file.
    /// Parent is null at the root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "QiankunBag.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("QiankunBag.slnx not found above the test folder");
    }

    /// <summary>
    /// With --no-build the command only collects existing Release output, so it fails if the
    /// project has not been built in that configuration.
    /// </summary>
    private static void Publish(string project, string output)
    {
        // from the build test.sh has just made, as a deployment would publish it
        var info = new ProcessStartInfo("dotnet", ["publish", project, "-c", "Release", "--no-build", "-o", output, "-nologo", "-v", "quiet"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(info)!;
        var err = process.StandardError.ReadToEndAsync();
        var outText = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(3)), "dotnet publish did not finish");
        // Both streams go into the message because MSBuild writes its errors to standard output.
        Assert.True(process.ExitCode == 0, $"dotnet publish failed: {outText.Result} {err.Result}");
    }

    /// <summary>Starts a server program and returns once it says where it listens.</summary>
    internal static async Task<(Process Process, string Address)> StartListeningAsync(string dll, string workingFolder, params string[] args)
    {
        // Port 0 lets the system choose a free port, so parallel runs do not collide, but the
        // address is then known only from the server's own output.
        var info = new ProcessStartInfo("dotnet", [dll, "--urls=http://127.0.0.1:0", .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingFolder,
        };
        info.Environment.Remove("QIANKUN_CONTENT");
        var process = Process.Start(info)!;
        _ = process.StandardError.ReadToEndAsync();
        // Gives up after 50 lines, or when a single line takes more than 60 seconds. A null line
        // means the output was closed, so the server has ended.
        for (var i = 0; i < 50; i++)
        {
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(line is not null, "the server stopped before it listened");
            var at = line.IndexOf("http://127.0.0.1:", StringComparison.Ordinal);
            if (at >= 0 && line.Contains("Now listening on", StringComparison.Ordinal))
            {
                // the rest of its output must keep flowing, or a full pipe would stall it
                _ = process.StandardOutput.ReadToEndAsync();
                return (process, line[at..].Trim());
            }
        }
        // The caller never receives this process, so it has to be ended here.
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("the server never said where it listens");
    }

    /// <summary>
    /// Each upload carries its number in winCount, so after the kill the rows in the database can
    /// be compared with the numbers whose success answers arrived. The check goes one way only: a
    /// stored upload whose answer was lost is no failure.
    /// </summary>
    [Fact]
    public async Task A_server_killed_during_uploads_keeps_every_upload_it_acknowledged()
    {
        using var folder = new TempFolder();
        var db = folder.File("s.db");
        // The three limits are raised far above the 20,000 possible uploads, so that neither the
        // rate limit nor a cap on stored builds can explain a missing row.
        var (process, address) = await StartListeningAsync(Path.Combine(AppContext.BaseDirectory, "QiankunBag.Server.dll"), folder.Path,
            $"--Store:SqlitePath={db}", "--RateLimit:UploadsPerWindow=1000000", "--Store:MaxPerUploader=1000000", "--Store:MaxPerRank=1000000");
        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<int>();
        using (process)
        {
            using var client = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(20) };
            // Starts at -1 because Interlocked.Increment returns the new value, so the first
            // upload is number 0. The eight workers share the counter and no number is used twice.
            var next = -1;
            var workers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < 20000)
                {
                    // Upload 5 is sent with 26 wins; the reader below subtracts the same 21 to get
                    // the number back, so the two must change together.
                    var body = Json.Snapshot(Json.Character(7, 0, gold: 5, wins: 21 + i, lives: 5), 6, 7);
                    try
                    {
                        using var response = await client.PostAsync("/Xian/Qq/", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
                        // A number is noted only after a success answer, which is the moment the
                        // server has promised to keep the upload.
                        if (response.IsSuccessStatusCode)
                            acknowledged.Add(i);
                    }
                    catch (HttpRequestException)
                    {
                        // The kill breaks open connections, so this is the expected end of a
                        // worker; a request that exceeds the client's 20 seconds ends it through
                        // the catch below.
                        return;
                    }
                    catch (TaskCanceledException)
                    {
                        return;
                    }
                }
            })).ToList();
            // Waits up to 30 seconds (1200 times 25 ms) for 500 answers. With up to 20,000 uploads
            // to send, the workers are normally still busy when the kill comes.
            for (var wait = 0; wait < 1200 && acknowledged.Count < 500; wait++)
                await Task.Delay(25);
            // the hard way: no shutdown, no flush
            process.Kill(entireProcessTree: true);
            // The process must be gone before its database is opened, and the workers must be done
            // before acknowledged is final.
            await process.WaitForExitAsync();
            await Task.WhenAll(workers);
        }
        Assert.True(acknowledged.Count >= 500, $"only {acknowledged.Count} uploads acknowledged before the kill");

        var stored = new HashSet<int>();
        await using (var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db}"))
        {
            await conn.OpenAsync();
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT body FROM snapshots";
            await using var reader = await cmd.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                using var doc = System.Text.Json.JsonDocument.Parse(reader.GetString(0));
                stored.Add(doc.RootElement.GetProperty("characterInfo").GetProperty("winCount").GetInt32() - 21);
            }
        }
        // Disposed SQLite connections stay open in the pool; clearing it releases the file so that
        // the folder can be deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var lost = acknowledged.Where(i => !stored.Contains(i)).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} of {acknowledged.Count} acknowledged uploads lost");
    }

    [Fact]
    public async Task The_published_server_runs_from_its_own_folder_with_the_content_beside_it()
    {
        var root = RepositoryRoot();
        // outside the repository, so nothing above the program holds a content folder
        var target = Directory.CreateTempSubdirectory("qiankun-publish-").FullName;
        try
        {
            Publish(Path.Combine(root, "src", "QiankunBag.Server", "QiankunBag.Server.csproj"), Path.Combine(target, "server"));
            Publish(Path.Combine(root, "src", "QiankunBag.Desktop", "QiankunBag.Desktop.csproj"), Path.Combine(target, "desktop"));
            Assert.True(File.Exists(Path.Combine(target, "desktop", "content", "items.json")), "the game's publish has no content folder");

            // The working folder is the file system root, so content can't be picked up from there
            // and has to be found from the program's own location.
            var (process, address) = await StartListeningAsync(Path.Combine(target, "server", "QiankunBag.Server.dll"), "/",
                $"--Store:SqlitePath={Path.Combine(target, "s.db")}");
            using var _ = process;
            try
            {
                using var client = new HttpClient { BaseAddress = new Uri(address) };
                // The database is new, so the opponent has to be generated, which takes the
                // published content and not just a running server.
                var reply = await client.GetStringAsync("/Lianqi/Qq/");
                Assert.Equal(0, Json.Code(reply));
            }
            finally
            {
                // The server has its database open inside target, so it must be gone before the
                // outer finally deletes that folder.
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
        }
        finally
        {
            Directory.Delete(target, recursive: true);
        }
    }

    [Fact]
    public void A_missing_content_folder_is_one_line_naming_it_and_the_setting_and_exit_code_3()
    {
        using var folder = new TempFolder();
        // Only the path is made up here and the folder is never created, so the server is given a
        // name it can't find.
        var missing = folder.File("no-such-content");
        var (code, err) = RunServer(folder.Path, $"--Content:Folder={missing}", "--urls=http://127.0.0.1:0");

        Assert.Equal(3, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(missing, line);
        Assert.Contains("Content:Folder", line);
        // Lines of a .NET stack trace begin with this text, so its absence shows that the error
        // was reported without one.
        Assert.DoesNotContain("   at ", err);
    }
}
