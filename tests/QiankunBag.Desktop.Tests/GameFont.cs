namespace QiankunBag.Desktop.Tests;

/// <summary>The font the game itself would find here, for tests that rasterise real glyphs.</summary>
internal static class GameFont
{
    public static string Path => FontLocator.Find(new DesktopOptions { DataDir = "/tmp" }, AppContext.BaseDirectory, out var problem)
        ?? throw new InvalidOperationException(problem);
}
