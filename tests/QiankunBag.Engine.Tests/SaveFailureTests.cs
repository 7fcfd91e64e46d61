namespace QiankunBag.Engine.Tests;

/// <summary>Saves that cannot be written, and values of the wrong kind: nothing saved before may be lost.</summary>
public sealed class SaveFailureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qiankun-savefail-").FullName;
    private readonly GameLog _log = new();

    /// <summary>
    /// Waiting comes first because a write still under way could put a file into the folder while
    /// it is being deleted.
    /// </summary>
    public void Dispose()
    {
        // the last saves of a test may still be on their way to the folder
        SaveWriter.Shared.WaitForAll(TimeSpan.FromSeconds(30));
        Directory.Delete(_folder, recursive: true);
    }

    private string SavePath => Path.Combine(_folder, "save.json");

    [Fact]
    public void A_write_that_fails_is_kept_in_memory_said_once_and_written_when_the_way_is_clear()
    {
        var store = SaveStore.InFolder(_folder, _log);
        // a folder where the file should be: every write fails
        Directory.CreateDirectory(SavePath);
        // Three saves and two keys, all blocked: the failure may be logged just once, and Gold
        // must hold the later value, 6.
        store.Save("Gold", 5);
        store.Save("Gold", 6);
        store.Save("Wins", 1);
        // the writer's answer comes in later, as it does in a frame
        store.WaitForWrites();
        Assert.NotNull(store.WriteProblem);
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot write"));
        Assert.Equal(6, store.Load<int>("Gold"));

        // The folder is still in the way, so this retry must fail too and leave the problem
        // standing.
        store.RetryPendingWrites();
        store.WaitForWrites();
        Assert.NotNull(store.WriteProblem);
        Directory.Delete(SavePath);
        // No value is saved again here; the retry alone has to bring both keys from memory to
        // disk.
        store.RetryPendingWrites();
        store.WaitForWrites();
        Assert.Null(store.WriteProblem);

        var again = SaveStore.InFolder(_folder, new GameLog());
        Assert.Equal(6, again.Load<int>("Gold"));
        Assert.Equal(1, again.Load<int>("Wins"));
        // The failed attempts must not leave their temporary files behind either.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void A_write_over_the_size_limit_leaves_the_file_as_it_was_says_why_and_a_smaller_change_writes_again()
    {
        var store = SaveStore.InFolder(_folder, _log);
        Assert.Equal(SaveStore.DefaultMaxFileBytes, store.MaxFileBytes);
        store.MaxFileBytes = 4096;
        store.Save("Gold", 5);
        store.WaitForWrites();
        var before = File.ReadAllBytes(SavePath);

        store.Save("Notes", new string('x', 5000));
        store.Save("Gold", 6);
        // the limit is judged when the value is saved, not when the writer gets to it
        Assert.Equal(SaveProblem.TooLarge, store.WriteProblem);
        store.WaitForWrites();
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Equal(SaveProblem.TooLarge, store.WriteProblem);
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("over the limit"));
        store.RetryPendingWrites();
        store.WaitForWrites();
        Assert.Equal(SaveProblem.TooLarge, store.WriteProblem);
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
        // the session plays on with its values in memory
        Assert.Equal(6, store.Load<int>("Gold"));

        store.DeleteKey("Notes");
        store.WaitForWrites();
        Assert.Null(store.WriteProblem);
        var again = SaveStore.InFolder(_folder, new GameLog());
        Assert.Equal(6, again.Load<int>("Gold"));
        Assert.False(again.KeyExists("Notes"));
    }

    [Fact]
    public void A_file_over_the_size_limit_on_disk_is_neither_read_nor_written_over()
    {
        File.WriteAllText(SavePath, "{\"Gold\": {\"type\": \"int\", \"value\": 5}, \"Pad\": {\"type\": \"string\", \"value\": \"" + new string('x', 5000) + "\"}}");
        var before = File.ReadAllBytes(SavePath);
        var store = SaveStore.InFolder(_folder, _log);
        store.MaxFileBytes = 4096;

        Assert.False(store.KeyExists("Gold"));
        store.Save("Gold", 9);
        Assert.Equal(9, store.Load<int>("Gold"));
        Assert.Equal(SaveProblem.TooLarge, store.WriteProblem);
        store.RetryPendingWrites();
        store.WaitForWrites();
        Assert.Equal(SaveProblem.TooLarge, store.WriteProblem);
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Empty(Directory.GetFiles(_folder, "save.json.damaged-*"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("over the limit"));
    }

    [Fact]
    public void A_value_of_the_wrong_type_keeps_a_copy_of_the_file_before_anything_overwrites_it()
    {
        var first = SaveStore.InFolder(_folder, new GameLog());
        // Saved as a string on purpose, so that loading it later as a record meets the wrong type
        // tag.
        first.Save("Character", "not a record");
        first.Save("Gold", 30);
        first.WaitForWrites();
        var original = File.ReadAllText(SavePath);

        var store = SaveStore.InFolder(_folder, _log);
        // The mismatch gives null, and a caller would take that for no saved character and write a
        // new one.
        Assert.Null(store.Load<TestCharacter>("Character"));
        // the caller saves a fresh record over it, as the game does at its next save
        store.Save("Character", new TestCharacter { gold = 1 });

        var copies = Directory.GetFiles(_folder, "save.json.damaged-*");
        var copy = Assert.Single(copies);
        // The copy has to hold the text from before the new record was saved, so the old value can
        // still be recovered.
        Assert.Equal(original, File.ReadAllText(copy));
        Assert.Equal([copy], store.KeptCopies);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("holds string") && e.Message.Contains(copy));
        // the other keys of the file are untouched
        Assert.Equal(30, store.Load<int>("Gold"));
    }

    /// <summary>(what, the "Character" entry's value) of the right type tag that does not read as the record.</summary>
    public static TheoryData<string, string> UnreadableValues => new()
    {
        { "a word for gold", """{"gold": "lots", "level": 2, "leftLife": 2, "winCount": 7}""" },
        { "a fraction for lives", """{"gold": 500, "leftLife": 1.5}""" },
        { "a number beyond int", """{"gold": 99999999999}""" },
        { "an array for the record", "[1, 2]" },
    };

    [Theory]
    [MemberData(nameof(UnreadableValues))]
    public void A_value_of_the_right_type_that_does_not_read_is_kept_aside_as_the_file_was_read(string what, string value)
    {
        var original = "{\"Character\": {\"type\": \"TestCharacter\", \"value\": " + value + "}, \"Gold\": {\"type\": \"int\", \"value\": 30}}";
        File.WriteAllText(SavePath, original);

        var store = SaveStore.InFolder(_folder, _log);
        // this session writes the file before the record is read: the copy is still of the file as it was
        store.Save("Gold", 31);
        store.WaitForWrites();
        Assert.False(store.TryLoad<TestCharacter>("Character", out _), what);
        Assert.Null(store.Load<TestCharacter>("Character"));
        store.Save("Character", new TestCharacter { gold = 1 });
        store.WaitForWrites();

        var copy = Assert.Single(Directory.GetFiles(_folder, "save.json.damaged-*"));
        Assert.Equal(original, File.ReadAllText(copy));
        Assert.Equal([copy], store.KeptCopies);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot be read as TestCharacter") && e.Message.Contains(copy));
        var again = SaveStore.InFolder(_folder, new GameLog());
        Assert.Equal(1, again.Load<TestCharacter>("Character").gold);
        Assert.Equal(31, again.Load<int>("Gold"));
    }

    [Fact]
    public void A_save_that_is_a_device_or_a_pipe_is_neither_read_nor_written_over()
    {
        var pipe = Path.Combine(_folder, "pipe");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe])) mkfifo.WaitForExit();
        Assert.True(File.Exists(pipe), "mkfifo made no pipe");
        foreach (var target in new[] { "/dev/zero", pipe })
        {
            File.Delete(SavePath);
            File.CreateSymbolicLink(SavePath, target);
            var log = new GameLog();
            var store = SaveStore.InFolder(_folder, log);

            // reading /dev/zero would never end, opening the pipe would wait for a writer for ever
            Assert.False(store.KeyExists("Gold"), target);
            store.Save("Gold", 9);
            store.WaitForWrites();
            Assert.Equal(9, store.Load<int>("Gold"));
            Assert.Equal(SaveProblem.NotAFile, store.WriteProblem);
            Assert.Equal(target, new FileInfo(SavePath).LinkTarget);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not a regular file"));
        }
        Assert.Empty(Directory.GetFiles(_folder, "save.json.damaged-*"));
    }

    [Fact]
    public void A_file_whose_size_says_nothing_is_read_no_further_than_the_limit()
    {
        // files of /proc say they are empty and are not: only the reading can tell how much they hold
        File.CreateSymbolicLink(SavePath, "/proc/self/status");
        Assert.Equal(0, new FileInfo("/proc/self/status").Length);
        var store = SaveStore.InFolder(_folder, _log);
        store.MaxFileBytes = 64;

        Assert.False(store.KeyExists("Gold"));
        store.Save("Gold", 9);
        Assert.Equal(SaveProblem.TooLarge, store.WriteProblem);
        Assert.Equal("/proc/self/status", new FileInfo(SavePath).LinkTarget);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("over the limit"));
    }

    [Fact]
    public void TryLoad_tells_absent_from_wrong_and_reads_the_right_type()
    {
        var store = SaveStore.InFolder(_folder, _log);
        store.Save("Volume", 0.5f, "userSettings");
        Assert.False(store.TryLoad<float>("Missing", out _, "userSettings"));
        // A missing key is a normal answer for TryLoad and logs nothing; a key with another type,
        // below, does log an error.
        Assert.Empty(_log.Entries);
        Assert.True(store.TryLoad<float>("Volume", out var v, "userSettings"));
        Assert.Equal(0.5f, v);
        Assert.False(store.TryLoad<int>("Volume", out _, "userSettings"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("holds float"));
    }
}
