/*
 * Runs the server as a stand-alone process: Main builds the application, runs it until shutdown
 * and returns an exit code. Unusable content or settings end it early with a one-line message on
 * standard error and a distinct code.
 */
using QiankunBag.Game;
using QiankunBag.Server.Hosting;

namespace QiankunBag.Server;

public static class Program
{
    /// <summary>A setting cannot be used.</summary>
    public const int BadSetting = 2;

    /// <summary>The content folder is missing or unusable.</summary>
    public const int MissingContent = 3;

    public static async Task<int> Main(string[] args)
    {
        Microsoft.AspNetCore.Builder.WebApplication app;
        // Only building is guarded; an exception while starting or running, such as a port already
        // in use, leaves Main unhandled.
        try
        {
            app = SnapshotServer.Build(args);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(
                $"QiankunBag.Server: the content folder {DescribeFolder(args)} cannot be used ({e.Message}); " +
                $"set {SnapshotServer.ContentFolderKey} (or QIANKUN_CONTENT) to the game's content folder");
            return MissingContent;
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine($"QiankunBag.Server: {e.Message}");
            return BadSetting;
        }

        await using (app)
            await app.RunAsync();
        return 0;
    }

    /// <summary>
    /// Serves only the error message. The failed build leaves no application to ask, so the
    /// configuration is read again, with the command line added last so that it overrides the
    /// environment.
    /// </summary>
    private static string DescribeFolder(string[] args)
    {
        var config = new Microsoft.Extensions.Configuration.ConfigurationBuilder()
            .AddEnvironmentVariables()
            .AddCommandLine(args)
            .Build();
        var given = config[SnapshotServer.ContentFolderKey];
        if (!string.IsNullOrEmpty(given))
            return Path.GetFullPath(given);
        var env = Environment.GetEnvironmentVariable("QIANKUN_CONTENT");
        return !string.IsNullOrEmpty(env) ? Path.GetFullPath(env) : $"(none found beside or above {AppContext.BaseDirectory})";
    }
}
