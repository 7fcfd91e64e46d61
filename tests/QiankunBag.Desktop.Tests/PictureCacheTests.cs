/*
 * Drives the picture cache through one temporary folder: two pictures are stored and read back,
 * replaced under a second key, then damaged on disk. Each step works on what the one before left
 * there, so the order matters. A separate theory checks the default folder through a lookup
 * function, which keeps the real environment out of it.
 */
using QiankunBag.Engine;

namespace QiankunBag.Desktop.Tests;

public class PictureCacheTests
{
    [Fact]
    public void Pictures_come_back_as_stored_and_a_damaged_or_stale_file_is_painted_again()
    {
        var dir = Directory.CreateTempSubdirectory("qb-pictures-").FullName;
        try
        {
            var log = new GameLog();
            var cache = new PictureCache(dir, log);
            var pictures = new[]
            {
                new PaintedPicture("item_七伤丹", 2, 1, [1, 2, 3, 4, 5, 6, 7, 8]),
                new PaintedPicture("panel", 1, 1, [9, 9, 9, 255]),
            };
            var key = PictureCache.Key("recipes v1");
            Assert.NotEqual(key, PictureCache.Key("recipes v2"));
            // Nothing stored yet is an ordinary miss, reported as null.
            Assert.Null(cache.Load(key));

            cache.Store(key, pictures);
            var back = cache.Load(key)!;
            Assert.Equal(pictures.Select(p => (p.Name, p.Width, p.Height)), back.Select(p => (p.Name, p.Width, p.Height)));
            Assert.Equal(pictures[0].Rgba, back[0].Rgba);

            // new recipes: the old file goes, so the folder never fills up
            var next = PictureCache.Key("recipes v2");
            cache.Store(next, pictures);
            Assert.Single(Directory.GetFiles(dir));
            Assert.Null(cache.Load(key));

            var path = Directory.GetFiles(dir)[0];
            // Cuts the file to its first 20 bytes, so its beginning is genuine and only the rest
            // is missing.
            File.WriteAllBytes(path, File.ReadAllBytes(path)[..20]);
            Assert.Null(cache.Load(next));
            File.WriteAllText(path, "not a cache");
            Assert.Null(cache.Load(next));
            // Damage counts as a miss, so it must not reach the log as an error.
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// A relative XDG_CACHE_HOME is treated as unset, and with neither variable there is no folder.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/a", "/xdg/qiankun-bag")]
    [InlineData("relative", "/home/a", "/home/a/.cache/qiankun-bag")]
    [InlineData(null, "/home/a", "/home/a/.cache/qiankun-bag")]
    [InlineData(null, null, null)]
    public void The_cache_folder_follows_the_xdg_rules(string? xdg, string? home, string? expected)
        => Assert.Equal(expected, PictureCache.DefaultFolder(n => n == "XDG_CACHE_HOME" ? xdg : n == "HOME" ? home : null));
}
