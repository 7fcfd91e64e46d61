namespace QiankunBag.Game;

/// <summary>
/// A data asset that cannot be used. The message names the file, the entry and the problem, because the
/// person who has to fix it is a designer with a text editor, not a debugger.
/// </summary>
public sealed class ContentException : Exception
{
    public string File { get; }
    public string Entry { get; }
    public string Problem { get; }

    public ContentException(string file, string entry, string problem, Exception? inner = null)
        : base($"{file}: {entry}: {problem}", inner)
    {
        File = file;
        Entry = entry;
        Problem = problem;
    }
}
