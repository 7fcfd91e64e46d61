/*
 * Pins FramePacing.Target by a table of cases: being minimised outranks focus, and lost focus
 * outranks the cap. Only a cap of 0 in a focused, unminimised window gives vsync, timed at the
 * display's rate, or at 60 when that is 0.
 */
namespace QiankunBag.Desktop.Tests;

public class FramePacingTests
{
    [Theory]
    [InlineData(60, true, false, 144, 60, false)]
    [InlineData(30, true, false, 144, 30, false)]
    [InlineData(0, true, false, 144, 144, true)]   // vsync, with the display's rate as the timer too
    [InlineData(0, true, false, 0, 60, true)]      // a display that reports no rate
    [InlineData(60, false, false, 60, FramePacing.UnfocusedFps, false)]
    [InlineData(0, false, false, 60, FramePacing.UnfocusedFps, false)]
    [InlineData(60, true, true, 60, FramePacing.MinimisedFps, false)]
    [InlineData(0, false, true, 60, FramePacing.MinimisedFps, false)]
    public void The_rate_follows_the_cap_the_focus_and_minimising(int cap, bool focused, bool minimised, int refresh, int fps, bool vsync)
        => Assert.Equal((fps, vsync), FramePacing.Target(cap, focused, minimised, refresh));
}
