using QiankunBag.Desktop;
using QiankunBag.Engine;

namespace QiankunBag.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]      // exactly 16:9
    [InlineData(1000, 700, 0, 68, 1000, 563)]     // too tall: bars above and below
    [InlineData(2000, 720, 360, 0, 1280, 720)]    // too wide: bars left and right
    [InlineData(1281, 720, 0, 0, 1280, 720)]      // one spare column goes to the right, not a half-pixel offset
    [InlineData(0, 720, 0, 0, 0, 0)]              // minimised
    public void FitsTheLargestCentred16By9Area(int ww, int wh, int x, int y, int w, int h)
        => Assert.Equal(new Letterbox(x, y, w, h), Letterbox.Fit(ww, wh));

    [Fact]
    public void WindowPointsMapToScreenPointsWithYUp()
    {
        var box = Letterbox.Fit(1000, 700); // area 1000 x 563 at y 68
        // The area's top-left window corner is the screen's top-left: x 0, y = height.
        Assert.Equal(new Float2(0, 563), box.WindowToScreen(0, 68));
        // Its bottom-left window corner is the screen origin.
        Assert.Equal(new Float2(0, 0), box.WindowToScreen(0, 68 + 563));
        Assert.Equal(new Float2(250, 463), box.WindowToScreen(250, 168));
        // A point on the lower bar lies below the screen.
        Assert.True(box.WindowToScreen(10, 690).y < 0);
        Assert.False(box.Contains(10, 690));
        Assert.True(box.Contains(10, 100));
    }

    [Fact]
    public void ScreenToWindowUndoesWindowToScreen()
    {
        var box = Letterbox.Fit(2000, 720);
        foreach (var (wx, wy) in new[] { (360f, 0f), (1639.5f, 719.5f), (800.25f, 333f) })
        {
            var (bx, by) = box.ScreenToWindow(box.WindowToScreen(wx, wy));
            Assert.Equal(wx, bx, 3);
            Assert.Equal(wy, by, 3);
        }
    }

    [Fact]
    public void ScreenRectanglesBecomeTopLeftWindowRectangles()
    {
        var box = new Letterbox(10, 20, 1280, 720);
        // A 100 x 50 rectangle sitting on the screen's lower edge ends at the area's bottom in the window.
        var (x, y, w, h) = box.ScreenToWindow(new Rect(5, 0, 100, 50));
        Assert.Equal((15f, 20f + 720 - 50, 100f, 50f), (x, y, w, h));
    }
}
