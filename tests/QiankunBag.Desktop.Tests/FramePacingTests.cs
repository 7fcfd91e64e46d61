using QiankunBag.Engine;
using QiankunBag.Game;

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

    [Theory]
    [InlineData(null, 60)]
    [InlineData(30, 30)]
    [InlineData(0, 0)]
    [InlineData(45, 60)]
    [InlineData(-1, 60)]
    public void The_saved_cap_is_read_from_the_settings_file_and_a_bad_one_falls_back(int? saved, int expected)
    {
        var log = new GameLog();
        var store = SaveStore.InMemory(log);
        if (saved is { } v) store.Save(SaveKeys.FrameRateCap, v, SaveKeys.UserSettingsFile);
        Assert.Equal(expected, FramePacing.SavedCap(store, log));
        Assert.Equal(saved is { } s && s != expected, log.Entries.Any(e => e.Level == LogLevel.Error));
    }
}
