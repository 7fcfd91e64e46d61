using System.Text.Json;

namespace QiankunBag.Engine.Tests;

/// <summary>
/// Saves written on the writer's thread: the latest values reach the disk, quitting loses nothing, and what
/// the disk says comes back only when the main thread takes it in.
/// </summary>
public sealed class SaveWriterTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qiankun-writer-").FullName;
    private readonly GameLog _log = new();

    public void Dispose()
    {
        SaveWriter.Shared.WaitForAll(TimeSpan.FromSeconds(30));
        Directory.Delete(_folder, recursive: true);
    }

    private string PathOf(string file) => Path.Combine(_folder, file + SaveStore.Extension);

    // the file as it is on disk, read without a store (a store would wait for the writer)
    private int OnDisk(string key, string file = SaveStore.DefaultFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PathOf(file)));
        return doc.RootElement.GetProperty(key).GetProperty("value").GetInt32();
    }

    [Fact]
    public void Saves_queued_before_the_writer_gets_there_write_each_file_once_with_the_latest_values()
    {
        var store = SaveStore.InFolder(_folder, _log);
        using (SaveWriter.Shared.Pause())
        {
            for (int i = 1; i <= 50; i++) store.Save("Gold", i);
            store.Save("Volume", 3, "userSettings");
            store.Save("Volume", 4, "userSettings");
            // reads never wait for the disk
            Assert.Equal(50, store.Load<int>("Gold"));
            Assert.False(File.Exists(PathOf(SaveStore.DefaultFile)));
        }
        store.WaitForWrites();

        Assert.Equal(2, store.WritesDone);
        Assert.Equal(50, OnDisk("Gold"));
        Assert.Equal(4, OnDisk("Volume", "userSettings"));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
        Assert.Null(store.WriteProblem);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Disposing_the_world_waits_for_every_save_and_another_store_reads_the_latest_at_once()
    {
        var world = new World(SaveStore.InFolder(_folder, _log), _log);
        for (int i = 0; i < 200; i++) world.Save.Save("Key" + i, i);
        world.Save.Save("Key0", -1);
        world.Dispose();
        Assert.Equal(-1, OnDisk("Key0"));
        Assert.Equal(199, OnDisk("Key199"));

        var store = SaveStore.InFolder(_folder, _log);
        store.Save("Gold", 7);
        // a second store of the same folder opened while the first one's write may be under way
        Assert.Equal(7, SaveStore.InFolder(_folder, new GameLog()).Load<int>("Gold"));
    }

    [Fact]
    public void A_failed_write_reaches_the_problem_only_when_the_main_thread_takes_it_in()
    {
        Directory.CreateDirectory(PathOf(SaveStore.DefaultFile));
        var store = SaveStore.InFolder(_folder, _log);
        var world = new World(store, _log);
        store.Save("Gold", 5);
        SaveWriter.Shared.WaitFor(store);
        Assert.Equal(1, store.WritesDone);
        // done on the writer's thread, but nothing is said until a frame takes it in
        Assert.Null(store.WriteProblem);
        Assert.Empty(_log.Entries);

        world.RunFrame(1f / 60);
        Assert.Equal(SaveProblem.CannotWrite, store.WriteProblem);
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot write"));

        Directory.Delete(PathOf(SaveStore.DefaultFile));
        store.RetryPendingWrites();
        SaveWriter.Shared.WaitFor(store);
        Assert.NotNull(store.WriteProblem);
        world.RunFrame(1f / 60);
        Assert.Null(store.WriteProblem);
        Assert.Equal(5, OnDisk("Gold"));
        world.Dispose();
    }

    [Fact]
    public void An_older_write_that_succeeds_does_not_clear_a_newer_change_that_is_too_large()
    {
        var store = SaveStore.InFolder(_folder, _log);
        store.MaxFileBytes = 4096;
        using (SaveWriter.Shared.Pause())
        {
            store.Save("Gold", 5);
            store.Save("Notes", new string('x', 5000));
        }
        store.WaitForWrites();
        Assert.Equal(SaveProblem.TooLarge, store.WriteProblem);
        Assert.Equal(5, OnDisk("Gold"));
    }

    [Fact]
    public void A_batch_encodes_and_queues_each_changed_file_once_when_it_ends()
    {
        var store = SaveStore.InFolder(_folder, _log);
        store.MaxFileBytes = 4096;
        using (store.Batch())
        {
            for (int i = 0; i < 10; i++) store.Save("Key" + i, i, "userSettings");
            store.Save("Gold", 1);
            store.Save("Notes", new string('x', 5000));
            Assert.Equal(0, store.WritesQueued);
            Assert.Null(store.WriteProblem);
        }
        // the settings go to the writer once; the default file is judged too large as a whole, at the end
        Assert.Equal(1, store.WritesQueued);
        Assert.Equal(SaveProblem.TooLarge, store.WriteProblem);
        store.WaitForWrites();
        Assert.Equal(9, OnDisk("Key9", "userSettings"));
        Assert.False(File.Exists(PathOf(SaveStore.DefaultFile)));
    }

    private sealed class Spender : Component
    {
        public int Gold = 10;

        // one act that saves two values: neither may reach the disk without the other
        public void Buy()
        {
            World.Save.Save("Bag", "ring");
            World.Save.Save("Gold", --Gold);
        }

        protected internal override void Update()
        {
            if (Gold == 10) Buy();
        }
    }

    [Fact]
    public void What_a_frame_or_a_key_press_saves_is_handed_to_the_writer_once()
    {
        var store = SaveStore.InFolder(_folder, _log);
        var handed = new List<string>();
        store.HandedOver += (path, bytes) => handed.Add(System.Text.Encoding.UTF8.GetString(bytes));
        var world = new World(store, _log);
        var spender = world.CreateObject("spender").AddComponent<Spender>();
        world.RunFrame(1f / 60);
        var one = Assert.Single(handed);
        Assert.Contains("ring", one);
        Assert.Contains("9", one);

        handed.Clear();
        world.Events.Subscribe<KeyPressEvent>(_ => spender.Buy());
        KeyPressEvent.Press(world, GameKey.Space);
        Assert.Single(handed);
        world.Dispose();
        Assert.Equal(8, OnDisk("Gold"));
    }
}
