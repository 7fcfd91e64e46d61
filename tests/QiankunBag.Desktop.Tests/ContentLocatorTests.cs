/*
 * Checks ContentLocator.Find on a temporary tree that gains content folders step by step, so each
 * assertion depends on the folders made before it.
 */
using QiankunBag.Desktop;

namespace QiankunBag.Desktop.Tests;

public class ContentLocatorTests
{
    [Fact]
    public void FindsTheNearestContentFolderAboveTheProgram_OrTheOneGiven()
    {
        var root = Directory.CreateTempSubdirectory("qb-content-").FullName;
        try
        {
            var bin = Directory.CreateDirectory(Path.Combine(root, "src", "bin", "Release")).FullName;
            var none = ContentLocator.Find(null, bin);
            // A folder above the temporary one may hold a content folder of its own, so only a
            // result inside root is wrong.
            Assert.True(none == null || !none.StartsWith(root), "found a content folder that does not exist yet");
            Directory.CreateDirectory(Path.Combine(root, "content"));
            Assert.Equal(Path.Combine(root, "content"), ContentLocator.Find(null, bin));
            Directory.CreateDirectory(Path.Combine(root, "src", "content"));
            Assert.Equal(Path.Combine(root, "src", "content"), ContentLocator.Find(null, bin));
            Assert.Equal(bin, ContentLocator.Find(bin, "/"));
            // A given path that does not exist yields null, although a search from bin would
            // succeed.
            Assert.Null(ContentLocator.Find(Path.Combine(root, "nope"), bin));
        }
        finally { Directory.Delete(root, true); }
    }
}
