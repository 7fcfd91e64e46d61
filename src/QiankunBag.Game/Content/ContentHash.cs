namespace QiankunBag.Game;

/// <summary>
/// What a battle's rules were made of, as one string: the SHA-256 of the bytes of items.json followed by
/// the bytes of buffs.json and then of careers.json where there is one, as they are on disk, in lowercase hex
/// (64 characters). A replay carries it, and one made with other items, buffs or careers is refused rather than
/// played on rules it was not fought on.
/// </summary>
public static class ContentHash
{
    public const int HexLength = 64;

    public static string Of(string contentFolder)
    {
        var sha = new Sha256();
        foreach (var name in new[] { ItemCatalogLoader.FileName, BuffContent.FileName })
            sha.Append(File.ReadAllBytes(Path.Combine(contentFolder, name)));
        var careers = Path.Combine(contentFolder, CareerContentLoader.FileName);
        if (File.Exists(careers)) sha.Append(File.ReadAllBytes(careers));
        return Convert.ToHexStringLower(sha.Finish());
    }

    /// <summary>Whether a text has the form of a hash (not whether it is ours).</summary>
    public static bool IsWellFormed(string? s)
    {
        if (s is not { Length: HexLength }) return false;
        foreach (char c in s)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }
}
