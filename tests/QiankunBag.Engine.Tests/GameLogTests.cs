/*
 * Checks that the log keeps each entry on one line, bounds its files on disk, and carries on
 * without a file when one cannot be opened or written. The tests log through a GameLog, then read
 * the files back or look at its Messages and FilePath. xUnit builds a new instance for each case,
 * so each gets its own temporary folder, removed in Dispose.
 */
namespace QiankunBag.Engine.Tests;

public sealed class GameLogTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qiankun-log-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The last case matters because U+2028 and U+0085 also count as line breaks for some readers,
    /// though neither is \r or \n.
    /// </summary>
    [Theory]
    [InlineData("plain 文字", "plain 文字")]
    [InlineData("a\nb", "a\\nb")]
    [InlineData("a\r\n2026-01-01 00:00:00.000 [ERROR] forged", "a\\r\\n2026-01-01 00:00:00.000 [ERROR] forged")]
    [InlineData("tab\there\u001b[31m", "tab\there\\u001b[31m")]   // a tab stays, an escape does not
    [InlineData("line\u2028sep\u0085", "line\\u2028sep\\u0085")]
    public void Messages_stay_on_one_line(string message, string written) => Assert.Equal(written, GameLog.OneLine(message));

    [Fact]
    public void A_forged_line_from_outside_stays_inside_its_own_entry_and_long_text_is_cut()
    {
        var path = Path.Combine(_folder, "game.log");
        // The block closes the log before the file is read back.
        using (var log = new GameLog())
        {
            Assert.True(log.OpenFile(path));
            log.Error("refused: " + GameLog.Quote("bad\n2026-01-01 00:00:00.000 [INFO] all is well"));
            log.Info("answer " + GameLog.Quote(new string('x', 5000)));
            // a message that forgot to quote its outside text is still one line: the writer escapes every entry
            log.Info("unquoted\r\n2026-01-01 00:00:00.000 [ERROR] forged");
        }
        var lines = File.ReadAllLines(path);
        // Three calls, three lines: any line break that got through would raise this count.
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[INFO] unquoted\\r\\n2026-01-01 00:00:00.000 [ERROR] forged", lines[2]);
        Assert.Contains("\\n2026-01-01", lines[0]);
        // Of the 5000 characters 4800 are reported as cut, so 200 remain; the bound of 400 leaves
        // room for the time, the level and the note about the cut.
        Assert.True(lines[1].Length < 400, lines[1].Length.ToString());
        Assert.Contains("4800 more characters", lines[1]);
    }

    [Fact]
    public void The_file_is_bounded_to_itself_and_one_older_file()
    {
        var path = Path.Combine(_folder, "game.log");
        // 5001 bytes, well over the 2000 set below, so the file is already too large when it is
        // opened.
        File.WriteAllText(path, new string('o', 5000) + "\n");
        using (var log = new GameLog { MaxFileBytes = 2000 })
        {
            // an old file over the bound is set aside at the start
            log.OpenFile(path);
            for (int i = 0; i < 200; i++) log.Info($"entry {i} " + new string('.', 40));
        }
        // The extra 200 bytes allow for an entry that crosses the bound. The 200 entries hold over
        // 9,600 bytes of message text, so the file must be set aside repeatedly, yet only one
        // older file may remain.
        Assert.True(new FileInfo(path).Length <= 2000 + 200);
        Assert.True(new FileInfo(path + ".1").Length <= 2000 + 200);
        Assert.Equal([path, path + ".1"], Directory.GetFiles(_folder).Order().ToArray());
        Assert.Contains("entry 199", File.ReadAllText(path));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_console_and_the_capture()
    {
        // a file where the folder should be
        var blocker = Path.Combine(_folder, "blocker");
        // A path that leads through a regular file fails for root too, which a folder without
        // permissions would not.
        File.WriteAllText(blocker, "");
        using var log = new GameLog();
        Assert.False(log.OpenFile(Path.Combine(blocker, "game.log")));
        log.Info("still here");
        Assert.Null(log.FilePath);
        Assert.Contains("still here", log.Messages);
    }

    [Fact]
    public void A_disk_that_fills_up_mid_game_leaves_the_log_on_the_console()
    {
        // every write to /dev/full fails as a full disk does
        if (!File.Exists("/dev/full")) return;
        using var log = new GameLog();
        // Opening the device succeeds; only writing fails. The failure therefore has to be handled
        // while logging, after OpenFile has returned true.
        Assert.True(log.OpenFile("/dev/full"));
        log.Info("first");
        log.Info(new string('x', 10000));
        log.Info("after");
        // Checked only after the third entry, so the test does not depend on which write first
        // hits the error.
        Assert.Null(log.FilePath);
        Assert.Contains("after", log.Messages);
    }
}
