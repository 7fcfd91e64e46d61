using QiankunBag.Server.Hosting;

namespace QiankunBag.Server;

public static class Program
{
    public static async Task Main(string[] args)
    {
        await using var app = SnapshotServer.Build(args);
        await app.RunAsync();
    }
}
