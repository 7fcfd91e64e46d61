namespace QiankunBag.Server.Storage;

/// <summary>
/// How much of a rank's draw its uploaders get. A rank with fewer uploaders than the setting draws among that
/// many places, the places nobody holds going to generated opponents: one hostile build posted to a fresh rank
/// is then served to a share of the downloads, not to all of them.
/// </summary>
public static class FairShare
{
    /// <summary>Uploaders a rank needs before its downloads are drawn among them alone.</summary>
    public const int DefaultMinUploaders = 5;

    /// <summary>The uploader a download goes to, 0 to <paramref name="uploaders"/> - 1, or -1 for a generated opponent.</summary>
    public static int Draw(int uploaders, int minUploaders, Random random)
    {
        var places = Math.Max(uploaders, minUploaders);
        if (places <= 0)
            return -1;
        var place = random.Next(places);
        return place < uploaders ? place : -1;
    }
}
