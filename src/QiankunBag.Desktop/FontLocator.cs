using System.Diagnostics;

namespace QiankunBag.Desktop;

/// <summary>
/// Finds the font: the one named by --font; else the package's own copy beside the program; else the
/// Debian package's; else a Chinese font fontconfig knows. <c>fc-match</c> always answers with some font,
/// even one without a single Chinese glyph, so the fonts are listed by language (<c>fc-list :lang=zh</c>)
/// instead. raylib reads .ttf and .otf files only, so a collection (.ttc) does not count.
/// </summary>
internal static class FontLocator
{
    public const string Package = "fonts-lxgw-wenkai";
    public const string FileName = "LXGWWenKai-Regular.ttf";
    /// <summary>Where the package keeps its copy, relative to the program.</summary>
    public const string PackageFolder = "fonts";

    /// <summary>The font to use, or null with <paramref name="problem"/> saying what to install or pass.</summary>
    public static string? Find(DesktopOptions o, string programFolder, out string problem, Func<string?>? fcMatch = null)
    {
        problem = "";
        if (o.FontGiven)
        {
            if (File.Exists(o.FontFile)) return o.FontFile;
            problem = $"font file not found: {o.FontFile}";
            return null;
        }
        foreach (var candidate in new[] { Path.Combine(programFolder, PackageFolder, FileName), DesktopOptions.DefaultFont })
            if (File.Exists(candidate)) return candidate;
        var matched = (fcMatch ?? FontconfigChinese)();
        if (matched != null) return matched;
        problem = $"no Chinese font found (looked in {Path.Combine(programFolder, PackageFolder)}, {DesktopOptions.DefaultFont} and fontconfig)";
        return null;
    }

    /// <summary>A .ttf or .otf file fontconfig has for Chinese text, or null when it has none or is not installed.</summary>
    private static string? FontconfigChinese()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-list") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { ":lang=zh", "--format=%{file}\n" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".ttf" or ".otf" && File.Exists(f))
                .Order(StringComparer.Ordinal)
                .FirstOrDefault();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
