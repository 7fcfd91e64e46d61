using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class SteadyFrameTests
{
    [Fact]
    public void The_shop_standing_still_allocates_nothing_per_frame()
    {
        using var f = new SceneFixture().Start();
        f.Host.Frames(600); // the opening effects are over, clouds and ad buttons settled
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
