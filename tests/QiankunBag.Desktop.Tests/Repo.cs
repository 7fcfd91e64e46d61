using QiankunBag.Desktop;

namespace QiankunBag.Desktop.Tests;

/// <summary>Where the repository's content folder is, found the same way the program finds it.</summary>
internal static class Repo
{
    public static string Content => ContentLocator.Find(null, AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("no content folder above the test output");
}
