namespace QiankunBag.Desktop;

/// <summary>Finds the content folder: the one given, else the nearest 'content' beside or above the program.</summary>
internal static class ContentLocator
{
    public static string? Find(string? given, string programDir)
    {
        if (given != null) return Directory.Exists(given) ? Path.GetFullPath(given) : null;
        for (var dir = new DirectoryInfo(programDir); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
