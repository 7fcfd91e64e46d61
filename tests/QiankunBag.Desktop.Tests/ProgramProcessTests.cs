/*
 * Starts the built program through dotnet in a child process and checks its exit code and the text
 * it prints. Run does the launching and collects the output, and each test gives it a temporary
 * data folder that is deleted afterwards. The failures covered are bad options, a missing font or
 * content folder, no display and a broken catalogue.
 */
using System.Diagnostics;

namespace QiankunBag.Desktop.Tests;

/// <summary>Runs the built program as a person would, in its own process.</summary>
public class ProgramProcessTests
{
    private static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "QiankunBag.dll");

    /// <summary>
    /// Entries in env are laid over the environment inherited from the test run. A process that
    /// outlives the timeout is killed with its children and reported as a TimeoutException.
    /// </summary>
    internal static (int code, string output) Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs; if a pipe filled up unread, the program
        // would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"QiankunBag did not exit within {timeoutSeconds} s");
        }
        // Standard error is appended after all of standard output, so the text does not show how
        // the two interleaved.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Exit code 2 stands for a bad option, 3 for a missing font or content folder, and 0 for the
    /// help text.
    /// </summary>
    [Theory]
    [InlineData(2, "unknown option '--bogus'", "--bogus")]
    [InlineData(2, "--size wants WIDTHxHEIGHT", "--size", "big")]
    [InlineData(3, "fonts-lxgw-wenkai", "--font", "/nonexistent/LXGWWenKai-Regular.ttf")]
    [InlineData(3, "content folder not found", "--content", "/nonexistent/content")]
    [InlineData(0, "--screenshot FILE", "--help")]
    public void ExitCodesAndMessages(int code, string message, params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("qb-exit-").FullName;
        try
        {
            var (actual, output) = Run(args.Append("--data").Append(data));
            Assert.True(code == actual, $"exit {actual}, expected {code}; output:\n{output}");
            Assert.Contains(message, output);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void WithoutADisplayTheProgramSaysSoAndFailsInsteadOfCrashing()
    {
        var data = Directory.CreateTempSubdirectory("qb-nodisplay-").FullName;
        try
        {
            // Replaces any DISPLAY inherited from the test run, so the result is the same on a
            // machine with a desktop.
            var (code, output) = Run(["--data", data], new Dictionary<string, string> { ["DISPLAY"] = "" });
            Assert.True(code == 1, $"exit {code}; output:\n{output}");
            Assert.Contains("DISPLAY is not set", output);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void ABrokenCatalogueStopsTheProgramWithTheFileAndEntryNamed()
    {
        var dir = Directory.CreateTempSubdirectory("qb-content-").FullName;
        try
        {
            // the buff configurations are read first; take the real ones so the catalogue is what fails
            File.Copy(Path.Combine(QiankunBag.Game.ContentFolder.Locate(), "buffs.json"), Path.Combine(dir, "buffs.json"));
            // The dot leaves the first cell of the only row uncovered, which is what the expected
            // message complains about.
            File.WriteAllText(Path.Combine(dir, "items.json"), """{ "items": [ { "id": "剑", "shape": [".X"] } ] }""");
            var (code, output) = Run(["--content", dir, "--data", dir]);
            Assert.True(code == 3, $"exit {code}; output:\n{output}");
            Assert.Contains("items.json: items[0] \"剑\": shape: does not cover its upper-left cell", output);
        }
        finally { Directory.Delete(dir, true); }
    }
}
