namespace QiankunBag.Desktop;

/// <summary>What the program's exit code tells a script.</summary>
internal static class ExitCodes
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadOptions = 2;
    /// <summary>Something the program needs on disk (the font, the content folder) is missing.</summary>
    public const int MissingResource = 3;
}
