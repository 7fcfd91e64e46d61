using System.Diagnostics;

namespace QiankunBag.Bench;

/// <summary>Finds the built game, starts a private Xvfb for it and runs it with options.</summary>
internal sealed class ProgramRunner : IDisposable
{
    private readonly Process? _xvfb;
    public string Program { get; }
    public string Display { get; }
    public string Scratch { get; } = Directory.CreateTempSubdirectory("qb-bench-").FullName;

    public ProgramRunner()
    {
        Program = Find() ?? throw new InvalidOperationException(
            "the game is not built: run 'dotnet build -c Release src/QiankunBag.Desktop' first");
        // Xvfb picks a free display itself and writes its number to the pipe
        var psi = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1920x1080x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _xvfb = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb");
        var line = _xvfb.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb gave no display");
        Display = ":" + line.Trim();
    }

    /// <summary>The game compiled ahead of time, as <c>./run.sh --aot</c> builds it; null when it is not built.</summary>
    public static string? FindAot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, ".build", "aot", "bin", "QiankunBag");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The builds to compare: the JIT one, and the AOT one when it is built.</summary>
    public IEnumerable<(string name, string program)> Builds()
    {
        yield return ("JIT", Program);
        if (FindAot() is { } aot) yield return ("AOT", aot);
    }

    private static string? Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "src", "QiankunBag.Desktop", "bin", "Release", "net10.0", "QiankunBag");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Runs the game to its end and returns what it printed; wall time in ms.</summary>
    public (string output, double wallMs) Run(string args, string cacheDir, string? program = null)
    {
        var psi = new ProcessStartInfo(program ?? Program, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["XDG_CACHE_HOME"] = cacheDir;
        // as run.sh and the package's launcher start it
        psi.Environment["MALLOC_ARENA_MAX"] = "2";
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        if (p.ExitCode != 0) throw new InvalidOperationException($"the game failed ({p.ExitCode}) with {args}:\n{output}\n{err.Result}");
        return (output, sw.Elapsed.TotalMilliseconds);
    }

    public string NewDataDir() => Directory.CreateTempSubdirectory("qb-bench-data-").FullName;

    public void Dispose()
    {
        try { _xvfb?.Kill(); } catch (InvalidOperationException) { }
        _xvfb?.Dispose();
        try { Directory.Delete(Scratch, true); } catch (IOException) { }
    }
}
