/*
 * Tests battle replays from end to end: the JSON format and its refusals, the folder that keeps
 * the newest files, the recording made by a real scene, and the viewer that fights a battle again.
 * Simulated records a fixed pair of bags without a scene, while FightOnce plays the same bags
 * through a SceneFixture and waits for the recorder's file. Playback rests on determinism: the
 * same seed, snapshots and content must give the same hits. Replay files are written in the
 * background, so tests call WaitForWrites before they read them.
 */
using System.Text;
using System.Text.RegularExpressions;
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public sealed class ReplayTests : IDisposable
{
    private static GameContent Content => SceneFixture.Content;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the GUID gives each test a folder
    /// of its own. The path is only composed here; tests that need the folder create it or let the
    /// save store do so, which is why Dispose checks that it exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qiankun-bag-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Builds one side of a battle on a 3x3 grid. Row and column become the x and y of the item's
    /// upper-left cell, and career is cast straight to the enum.
    /// </summary>
    private static ZzEnemySave Bag(int career, params (string id, int row, int col, int level)[] items) => new()
    {
        characterInfo = new CharacterInfo { career = (CharacterTpye)career },
        inventoryItems = items.Select(i => new ItemInfoInGrid(i.id, new Int2(i.row, i.col), i.level)).ToList(),
        GridSize = new Int2(3, 3),
    };

    /// <summary>
    /// The two sides are fixed so that battles can be repeated. Later assertions rely on their
    /// make-up: A has four items, B has three, and B's career 2 is Chengguan.
    /// </summary>
    private static readonly ZzEnemySave A = Bag(0, ("七伤拳", 0, 0, 1), ("回春丹", 0, 2, 1), ("飞星针", 1, 2, 1), ("乾坤圈", 2, 0, 0));
    private static readonly ZzEnemySave B = Bag(2, ("混天绫", 0, 0, 0), ("飞星针", 1, 1, 2), ("护心镜", 2, 0, 0));

    /// <summary>
    /// The seed and start time are fixed, so the JSON is predictable. The Damaged table searches
    /// for the text "seed":3 and depends on this default.
    /// </summary>
    private static ReplayFile Simulated(int seed = 3) =>
        ReplayCheck.Record(Content, A, B, seed, new DateTime(2027, 1, 3, 15, 40, 0, DateTimeKind.Utc));

    [Fact]
    public void A_replay_reads_back_as_written_and_plays_to_the_same_battle()
    {
        var replay = Simulated();
        var bytes = ReplayJson.Write(replay);
        var back = ReplayJson.Read(bytes, Content.Hash);
        // Writing the parsed replay again must give the same bytes, which also catches a field
        // that is read but altered or dropped on the way.
        Assert.Equal(bytes, ReplayJson.Write(back));
        Assert.Equal((replay.Seed, replay.StartedAt, replay.SelfJson, replay.EnemyJson), (back.Seed, back.StartedAt, back.SelfJson, back.EnemyJson));
        Assert.Equal(replay.Outcome!.Hits, back.Outcome!.Hits);
        // Two empty hit lists would also compare equal, so the battle must have produced some.
        Assert.NotEmpty(back.Outcome.Hits);

        // the content hash is the SHA-256 of items.json's bytes, then buffs.json's, then careers.json's, in lowercase hex
        var both = new[] { "items.json", "buffs.json", "careers.json" }.SelectMany(n => File.ReadAllBytes(Path.Combine(Content.Folder, n))).ToArray();
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(both)), Content.Hash);

        // Run fights the battle again from the parsed inputs and compares it with the recorded
        // outcome; FirstDifference says where they part.
        var check = ReplayCheck.Run(Content, back);
        Assert.True(check.Matches, check.FirstDifference);
        // the head alone tells the list what it shows
        var head = ReplayJson.ReadSummary(bytes.AsSpan(0, Math.Min(bytes.Length, ReplayJson.SummaryBytes)), "x.json")!;
        // Only the first SummaryBytes of the file were handed over, so the winner, step count and
        // enemy career must all be readable from that part.
        Assert.Equal((back.Outcome.Winner, back.Outcome.Steps, CharacterTpye.Chengguan), (head.Winner!.Value, head.Steps, head.EnemyCareer));
    }

    /// <summary>
    /// Each row holds a name, a change to a valid replay's text and a part of the expected message.
    /// The changes match the writer's exact output, without spaces after colons; if the format
    /// changes and a pattern no longer matches, the text stays valid and the test fails because
    /// nothing is thrown. Values are picked to break one rule: 99999999999 is beyond an int, and
    /// 1e999 is beyond a double. The padded bag uses a Regex instance because its Replace takes a
    /// count, here 1, so only the first bag is filled.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> Damaged => new()
    {
        { "empty", _ => "", "the file is empty" },
        { "cut short", t => t[..(t.Length / 2)], "damaged or cut short" },
        { "a list", _ => "[1,2]", "holds a JSON array" },
        { "another version", t => t.Replace("\"version\":1", "\"version\":7"), "version 7" },
        { "no seed", t => t.Replace("\"seed\":3,", ""), "\"seed\" is missing" },
        { "seed out of range", t => t.Replace("\"seed\":3", "\"seed\":99999999999"), "\"seed\" is not a whole number" },
        { "bad hash", t => Regex.Replace(t, "\"contentHash\":\"[0-9a-f]+\"", "\"contentHash\":\"XYZ\""), "not a SHA-256" },
        { "snapshot not an object", t => Regex.Replace(t, "\"enemy\":\\{.*?\"GridSize\":\\{[^}]*\\}\\}", "\"enemy\":5"), "\"enemy\" is not a snapshot object" },
        { "snapshot without a record", t => t.Replace("\"self\":{\"characterInfo\":{", "\"self\":{\"x\":{"), "\"self\" has no character record" },
        { "padded bag", t => new Regex("\"inventoryItems\":\\[").Replace(t, "\"inventoryItems\":[" + string.Join(",", Enumerable.Repeat("null", 300)) + ",", 1), "more than any bag holds" },
        { "a strange winner", t => t.Replace("\"outcome\":{\"winner\":\"", "\"outcome\":{\"winner\":\"nobody"), "not \"self\" or \"enemy\"" },
        { "a hit of no kind", t => Regex.Replace(t, "\"kind\":\"[a-z]+\"", "\"kind\":\"huge\""), "outcome.hits[0].kind" },
        { "a hit of infinite damage", t => Regex.Replace(t, "\"health\":[0-9.e+-]+", "\"health\":1e999"), "outcome.hits[0].health\" is not a finite number" },
        { "deep nesting", t => t.Replace("\"run\":null", "\"run\":" + new string('[', 200) + new string(']', 200)), "not whole JSON" },
        { "not UTF-8", _ => "\u00ff\u00fe", "not" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_hostile_file_is_refused_as_not_a_replay_with_what_is_wrong(string what, Func<string, string> damage, string message)
    {
        var text = Encoding.UTF8.GetString(ReplayJson.Write(Simulated()));
        // Encoding a string yields valid UTF-8, so the broken encoding has to be given as raw
        // bytes. For that row the table's function is not called.
        var bytes = what == "not UTF-8" ? new byte[] { 0xff, 0xfe, 0x7b } : Encoding.UTF8.GetBytes(damage(text));
        // The matching content hash is passed, so a refusal here comes from the damage and not
        // from a difference in content.
        var e = Assert.Throws<ReplayException>(() => ReplayJson.Read(bytes, Content.Hash));
        Assert.Equal(ReplayRefusal.NotAReplay, e.Refusal);
        Assert.Contains(message, e.Message);
        // The message has to stay short even when the damaged file holds long runs of text.
        Assert.True(e.Message.Length < 400, e.Message);
    }

    [Fact]
    public void A_replay_of_other_content_a_folder_a_device_and_an_oversized_file_are_refused()
    {
        var bytes = ReplayJson.Write(Simulated());
        // The file itself is whole and the expected hash is well formed but different, so the
        // refusal must be OtherContent and not NotAReplay.
        var e = Assert.Throws<ReplayException>(() => ReplayJson.Read(bytes, new string('0', 64)));
        Assert.Equal(ReplayRefusal.OtherContent, e.Refusal);
        Assert.Contains("made with other content", e.Message);

        Directory.CreateDirectory(_folder);
        Assert.Contains("it is a folder", Assert.Throws<ReplayException>(() => ReplayJson.ReadFile(_folder, Content.Hash)).Message);
        var big = Path.Combine(_folder, "big.json");
        // SetLength makes the file one byte too large without the test writing that much data.
        using (var fs = File.Create(big)) fs.SetLength(ReplayJson.MaxFileBytes + 1);
        Assert.Contains("more than any replay", Assert.Throws<ReplayException>(() => ReplayJson.ReadFile(big, Content.Hash)).Message);
        Assert.Contains("no such file", Assert.Throws<ReplayException>(() => ReplayJson.ReadFile(Path.Combine(_folder, "gone.json"), Content.Hash)).Message);
        // a device never ends: it is refused before a byte is read
        var zero = Path.Combine(_folder, "zero.json");
        // The link has an ordinary .json name, so the refusal must come from what it points to.
        // This step needs a system with /dev/zero.
        File.CreateSymbolicLink(zero, "/dev/zero");
        Assert.Contains("not a regular file", Assert.Throws<ReplayException>(() => ReplayJson.ReadFile(zero, Content.Hash)).Message);
    }

    [Fact]
    public void The_folder_tells_battles_of_one_second_apart_and_keeps_the_newest_fifty()
    {
        var folder = new ReplayFolder(_folder, new GameLog());
        var replay = Simulated();
        var t0 = new DateTime(2027, 1, 3, 15, 40, 0, DateTimeKind.Utc);
        Directory.CreateDirectory(folder.Path);
        // A foreign file in the folder shows later that pruning removes replays only.
        File.WriteAllText(Path.Combine(folder.Path, "notes.txt"), "mine");
        var names = new List<string>();
        // Twelve names are asked for within one second before any file exists, so NewName has to
        // remember what it gave out and cannot just look at the disk. They end in -1 to -12.
        for (int i = 0; i < 12; i++) names.Add(folder.NewName(t0));
        // These start a minute or more later, one minute apart, and alone fill the folder to its
        // limit. The twelve earlier names are therefore exactly the ones to be pruned.
        for (int i = 0; i < ReplayFolder.Kept; i++) names.Add(folder.NewName(t0.AddMinutes(1 + i)));
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal("20270103-154000-1.json", names[0]);
        Assert.Equal("20270103-154000-10.json", names[9]);
        foreach (var n in names) folder.Write(n, replay);
        folder.WaitForWrites();

        // the oldest go, counted by start and then by number (…-9 before …-10); other files stay
        var kept = folder.Names();
        // Names come back oldest first. Plain text order would put -10 before -9, so the number
        // has to be compared as a number.
        Assert.Equal(names.Skip(12), kept);
        Assert.True(File.Exists(Path.Combine(folder.Path, "notes.txt")));
        // A leftover .tmp file would mean that a write was not carried through to its final name.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
        Assert.Equal(replay.Outcome!.Hits, ReplayJson.ReadFile(folder.PathOf(kept[^1]), Content.Hash).Outcome!.Hits);
    }

    // the player's bag and an opponent, for a battle fought on the real scene
    private static SceneFixture FightOnce(SceneFixture f)
    {
        // The guide is marked as done before Start, so the scene already finds it that way when it
        // loads.
        f.Save.Save(SaveKeys.HasGuidedDone, true);
        f.Start();
        f.S.Bag.LoadEquipContent(A.inventoryItems, A.GridSize);
        f.Host.RunFor(1f);
        var battle = f.S.Battle.Battle;
        // The battle is started directly with B as the opponent, without going through the shop or
        // finding an enemy.
        battle.StartCoroutine(battle.StartBattleCoroutine(B));
        // The limit of 600 simulated seconds turns a battle that hangs into a failure with a
        // message.
        Assert.True(f.Host.RunUntil(() => battle.Record is { Finished: true }, 600f), "the battle never ended");
        // The scene gets five more seconds for what follows a battle, and then the recorder's
        // pending write is waited for. Callers can read the file as soon as this method returns.
        f.Host.RunFor(5f);
        ZzReplayRecorder.Of(f.World)!.WaitForWrites();
        return f;
    }

    /// <summary>
    /// Directory.GetFiles throws if the folder is missing, so this is for use after a battle has
    /// been recorded.
    /// </summary>
    private string[] ReplayFiles() => Directory.GetFiles(Path.Combine(_folder, ReplayFolder.FolderName), "*.json");

    [Fact]
    public void Every_battle_of_the_scene_leaves_a_replay_and_the_list_offers_the_run_s_own()
    {
        using var f = FightOnce(new SceneFixture(SaveStore.InFolder(_folder, new GameLog())));
        var record = f.S.Battle.Battle.Record!;
        var file = Assert.Single(ReplayFiles());
        Assert.Matches(@"^\d{8}-\d{6}-1\.json$", Path.GetFileName(file));
        var replay = ReplayJson.ReadFile(file, Content.Hash);
        Assert.Equal(record.Winner, replay.Outcome!.Winner);
        Assert.Equal(record.Hits, replay.Outcome.Hits);
        // the snapshots are the sides as they fought: the player's four items, the opponent's three, in their bags' order
        Assert.Equal(A.inventoryItems!.Select(i => i.id), replay.Self.inventoryItems!.Select(i => i.id));
        // Position and level are compared along with the id, since either one could change how the
        // battle goes.
        Assert.Equal(B.inventoryItems!.Select(i => (i.id, i.leftUpLocation, i.level)), replay.Enemy.inventoryItems!.Select(i => (i.id, i.leftUpLocation, i.level)));
        Assert.Equal(CharacterTpye.Chengguan, replay.Enemy.characterInfo!.career);
        Assert.Equal(f.Save.Load<string>(SaveKeys.RunId), replay.Run);

        // 战报 now opens the list; its one row is this battle, with its report and its replay
        var list = f.World.FindObjectOfType<ZzReplayList>(includeInactive: true)!;
        var reopen = f.World.FindObjectOfType<ZzBattleReport>()!.reopenButton!;
        // The report is open after the battle and has to be closed before its button can be used
        // to open the list.
        f.World.FindObjectOfType<ZzBattleReport>()!.Close();
        f.Host.Frame();
        Assert.True(reopen.interactable);
        f.Host.Click(reopen);
        Assert.True(list.IsOpen);
        var row = Assert.Single(list.Entries);
        Assert.Equal(Path.GetFileName(file), row.File!.FileName);
        // In the session that fought the battle, the row carries the live record beside the file.
        // The detail button then shows that same object, with no need to fight again.
        Assert.Same(record, row.Record);
        // The second row exists but is switched off, as there is only one entry.
        Assert.True(list.Rows[0].root!.activeSelf && !list.Rows[1].root!.activeSelf);
        Assert.Equal(record.SelfWon ? MainScene.WinText : MainScene.LoseText, list.Rows[0].result!.text);
        f.Host.Click(list.Rows[0].detail!);
        Assert.Same(record, f.World.FindObjectOfType<ZzBattleReport>()!.Shown);
        f.World.FindObjectOfType<ZzBattleReport>()!.Close();

        // a file cut short since: 重播 says it cannot, the game goes on, nothing is saved
        var whole = File.ReadAllBytes(file);
        File.WriteAllBytes(file, whole[..(whole.Length / 2)]);
        // Earlier saves are finished first and the counter is noted, so a higher count after the
        // click could only come from the refused replay.
        f.Save.WaitForWrites();
        long writes = f.Save.WritesQueued;
        f.Host.Click(list.Rows[0].replay!);
        Assert.Null(ReplayStage.Of(f.World)!.Current);
        Assert.StartsWith(ReplayStage.RefusedText, list.subtitle!.text);
        Assert.Contains(f.World.Log.Messages, m => m.Contains("refused: not a replay"));
        f.Host.Frame();
        Assert.Equal(writes, f.Save.WritesQueued);

        // a new run: the files stay on disk, but they are not this run's
        f.World.GetSingleton<IRunRestarter>()!.RestartOneGame();
        f.Host.Frame();
        Assert.NotEqual(replay.Run, f.Save.Load<string>(SaveKeys.RunId));
        Assert.False(reopen.interactable);
        list.Open();
        Assert.Empty(list.Entries);
        Assert.True(list.empty!.gameObject.activeSelf);
        // The list is empty because the file carries the old run's id, not because it was deleted.
        Assert.Single(ReplayFiles());
    }

    [Fact]
    public void An_older_battle_s_report_is_fought_again_from_its_file()
    {
        BattleRecord fought;
        // The block disposes the first session before the second opens the same folder. The record
        // is kept outside it for the comparison.
        using (var f = FightOnce(new SceneFixture(SaveStore.InFolder(_folder, new GameLog()))))
            fought = f.S.Battle.Battle.Record!;

        // the next session has no record at hand, only the file
        using var again = new SceneFixture(SaveStore.InFolder(_folder, new GameLog())).Start();
        var list = again.World.FindObjectOfType<ZzReplayList>(includeInactive: true)!;
        var report = again.World.FindObjectOfType<ZzBattleReport>()!;
        again.Host.Click(report.reopenButton!);
        var row = Assert.Single(list.Entries);
        Assert.Null(row.Record);
        // With no record in memory, the report has to come from fighting the file's battle again.
        again.Host.Click(list.Rows[0].detail!);
        var shown = report.Shown!;
        Assert.Null(fought.FirstDifference(shown));
        // Damage per item is compared as well, since the report shows it beside the course of the
        // battle.
        Assert.Equal(fought.Self.Items.Select(i => i.DamageDealt), shown.Self.Items.Select(i => i.DamageDealt));
        // and the report offers to watch it
        again.Host.Frame();
        Assert.Contains(again.World.FindObjectsOfType<Button>(), b => b.gameObject.name == "ReportReplay");
    }

    /// <summary>
    /// Maps each path to its full content, subfolders included, so that two states of the save
    /// folder can be compared byte by byte.
    /// </summary>
    private static Dictionary<string, byte[]> FilesOf(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(p => p, File.ReadAllBytes);

    [Fact]
    public void Watching_a_replay_changes_nothing_of_the_run_and_its_controls_drive_its_own_clock()
    {
        using var f = FightOnce(new SceneFixture(SaveStore.InFolder(_folder, new GameLog())));
        f.World.FindObjectOfType<ZzBattleReport>()!.Close();
        f.Host.Frame();
        // A save still in the queue would land after the snapshot and look like a change made by
        // the replay.
        f.Save.WaitForWrites();
        var before = FilesOf(_folder);
        var info = BagHelper.Serialize(f.Info);
        var bag = BagHelper.Serialize(f.S.Bag.GetSaveList());

        var list = f.World.FindObjectOfType<ZzReplayList>(includeInactive: true)!;
        list.Open();
        f.Host.Click(list.Rows[0].replay!);
        var stage = ReplayStage.Of(f.World)!;
        var viewer = stage.Current!;
        Assert.NotNull(viewer);
        // The main clock is noted here; until the viewer is left, the test advances only the
        // viewer and the stage.
        float mainTime = f.World.Time.time;
        // a world of its own: no request component, nothing kept on disk, its bags not persistent
        Assert.NotSame(f.World, viewer.World);
        Assert.Null(viewer.World.Save.Folder);
        Assert.Null(ZzHttpRequest.Instance(viewer.World));
        Assert.False(viewer.Scene.Bag.PersistentInventory);

        // the speeds scale the replay's clock; pause stops it
        viewer.Frame(0.5f);
        float t = viewer.World.Time.time;
        viewer.SetSpeed(4);
        // At speed 4, a frame of 0.1 s moves the replay's clock by 0.4 s. The paused frame below
        // adds nothing, so the same sum is expected again.
        viewer.Frame(0.1f);
        Assert.Equal(t + 0.4f, viewer.World.Time.time, 3);
        viewer.TogglePause();
        viewer.Frame(0.1f);
        Assert.Equal(t + 0.4f, viewer.World.Time.time, 3);
        Assert.Equal(ReplayControls.ResumeLabel, viewer.Controls.Pause.GetComponentInChildren<Text>()!.text);
        viewer.TogglePause();

        // skip to the end: the last picture stays, with the result and the match with the recording
        viewer.SkipToEnd();
        // Skipping may need further frames to reach the end. The loop allows 200 of them, and the
        // assertion after it fails if that is not enough.
        for (int i = 0; i < 200 && !viewer.Ended; i++) viewer.Frame(1f / 60);
        Assert.True(viewer.Ended);
        Assert.True(viewer.Battle.enemyControl!.gameObject.activeInHierarchy, "the opponent stays up after a replay's end");
        viewer.Frame(1f / 60);
        Assert.StartsWith(ReplayControls.EndedText, viewer.Controls.Result.text);
        var recorded = f.S.Battle.Battle.Record!;
        Assert.Contains(recorded.SelfWon ? MainScene.WinText : MainScene.LoseText, viewer.Controls.Result.text);
        // the replay's own scene fought the very battle the game fought
        Assert.True(viewer.Difference == null, viewer.Difference);
        // Compares the game's own record with the viewer's directly, in addition to the viewer's
        // verdict above.
        Assert.Null(recorded.FirstDifference(viewer.Record!));
        Assert.EndsWith(ReplayControls.MatchText, viewer.Controls.Result.text);

        // Esc leaves; the game stood still and nothing of it changed
        viewer.HandleKey(GameKey.Escape);
        stage.Frame(1f / 60);
        Assert.Null(stage.Current);
        // Exact equality is right here, because the main world's clock must not have moved at all
        // while the replay was shown.
        Assert.Equal(mainTime, f.World.Time.time);
        // Running the game on for a second gives a delayed change or save time to show up before
        // the final comparison.
        f.Host.RunFor(1f);
        f.Save.WaitForWrites();
        Assert.Equal(info, BagHelper.Serialize(f.Info));
        Assert.False(f.Info.inBattle);
        Assert.Equal(bag, BagHelper.Serialize(f.S.Bag.GetSaveList()));
        var after = FilesOf(_folder);
        // Comparing the sorted paths finds added or removed files; the loop then finds changed
        // ones. Log files are left out, as their content may differ.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (path, bytes) in before)
            if (!path.EndsWith(".log", StringComparison.Ordinal)) Assert.True(bytes.SequenceEqual(after[path]), path + " changed");
        Assert.False(f.S.Battle.Battle.InBattle);
        Assert.True(f.S.ShopSide.activeSelf);
    }
}
