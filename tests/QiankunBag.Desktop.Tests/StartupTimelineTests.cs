/*
 * Checks how resident memory is read from process status text, first on made-up lines and then on
 * the running test process through Linux's /proc.
 */
namespace QiankunBag.Desktop.Tests;

public class StartupTimelineTests
{
    [Theory]
    // the kernel's own form: a tab after the name, the number padded with spaces
    [InlineData("VmRSS:\t12345678 kB", 12345678d)]
    [InlineData("VmRSS:\t     345 kB", 345d)]
    [InlineData("VmRSS: 7 kB", 7d)]
    [InlineData("VmRSS:\tlots kB", null)]
    [InlineData("VmRSS:", null)]
    public void The_resident_line_is_read_by_its_fields(string line, double? kb)
    {
        // The VmHWM line placed ahead also carries a kB figure, so taking the first size found
        // would return 999.
        Assert.Equal(kb, StartupTimeline.ResidentKilobytes(["Name:\tQiankunBag", "VmHWM:\t  999 kB", line, "Threads:\t9"]));
    }

    [Fact]
    public void This_process_has_a_resident_size()
    {
        Assert.InRange(StartupTimeline.ResidentMegabytes(), 1, 1 << 20);
        Assert.NotNull(StartupTimeline.ResidentKilobytes(File.ReadLines("/proc/self/status")));
    }
}
