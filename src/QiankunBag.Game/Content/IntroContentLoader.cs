namespace QiankunBag.Game;

/// <summary>The parsed form of intro.json: the pages in the order they are shown.</summary>
public sealed class IntroFile
{
    public List<ZzIntroInfo?>? pages;
}

/// <summary>Reads and checks the introduction pages; every problem names the file and the page.</summary>
public static class IntroContentLoader
{
    public const string FileName = "intro.json";

    public static List<ZzIntroInfo> Load(string contentFolder) =>
        Build(ContentFolder.Read<IntroFile>(contentFolder, FileName), FileName);

    /// <summary>
    /// Checks parsed pages. An empty list is allowed (the panel then shows nothing); a page without a title
    /// or a text is not, because it would show up as a blank page with only its number.
    /// </summary>
    public static List<ZzIntroInfo> Build(IntroFile file, string fileName = FileName)
    {
        if (file.pages == null) throw new ContentException(fileName, "pages", "the list of pages is missing");
        var list = new List<ZzIntroInfo>(file.pages.Count);
        for (int i = 0; i < file.pages.Count; i++)
        {
            var p = file.pages[i];
            string entry = $"pages[{i}]";
            if (p == null) throw new ContentException(fileName, entry, "entry is null");
            if (string.IsNullOrWhiteSpace(p.title)) throw new ContentException(fileName, entry, "title is empty");
            entry = $"pages[{i}] \"{p.title}\"";
            if (string.IsNullOrWhiteSpace(p.description)) throw new ContentException(fileName, entry, "description is empty");
            list.Add(new ZzIntroInfo { title = p.title, description = p.description });
        }
        return list;
    }
}
