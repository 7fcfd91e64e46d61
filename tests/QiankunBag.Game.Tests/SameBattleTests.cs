using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>
/// One battle, two snapshots and a seed, fought in the window's main scene at several frame rates and game
/// speeds and in the simulator: every record must be the same to the bit.
/// </summary>
public class SameBattleTests
{
    /// <summary>The player's save holds <paramref name="self"/>; the opponent arrives as a served snapshot would.</summary>
    internal static BattleRecord InTheScene(ZzEnemySave self, ZzEnemySave enemy, int seed, float frame, int speedPresses)
    {
        var log = new GameLog();
        var store = SaveStore.InMemory(log);
        var info = BagHelper.DeSerialize<CharacterInfo>(BagHelper.Serialize(self.characterInfo!))!;
        info.inBattle = false;
        info.leftLife = Math.Max(info.leftLife, 1);
        store.Save(SaveKeys.Character, info);
        store.Save(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvSize), self.GridSize);
        store.Save(SaveKeys.InventoryKey(MainScene.PlayerInventoryName, SaveKeys.InvItems), self.inventoryItems!);
        store.Save(SaveKeys.HasGuidedDone, true);
        using var f = new SceneFixture(store).Start();
        f.Host.Step = frame;
        var battle = f.S.Battle.Battle;
        var manager = ZzGameManager.Instance(f.World)!;
        for (int i = 0; i < speedPresses; i++) manager.AddTimeScale();

        battle.NextSeed = seed;
        battle.StartCoroutine(battle.StartBattleCoroutine(BagHelper.DeSerialize<ZzEnemySave>(BagHelper.Serialize(enemy))));
        Assert.True(f.Host.RunUntil(() => battle.Record is { Finished: true }, 2000f), "the battle never ended");
        Assert.Equal(seed, battle.Seed);
        Assert.Equal(battle.StepCount, battle.Record!.Steps);
        return battle.Record;
    }

    /// <summary>
    /// Two pairs of builds of the shop's rules: the first battle holds dodges and critical hits, in the second
    /// shields come after a buff's pause (a whip's and a tortoise shell's), so a pause that fell on a frame
    /// instead of a step would show in the health record.
    /// </summary>
    [Theory]
    [InlineData(10ul, 11ul, 2027, true)]
    [InlineData(4ul, 5ul, 2027, false)]
    public void The_same_snapshots_and_seed_give_the_same_battle_at_any_frame_rate_and_speed_and_in_the_simulator(
        ulong selfBuild, ulong enemyBuild, int seed, bool dodges)
    {
        var builder = new OpponentBuilder(SceneFixture.Content.Items);
        var self = builder.Build(4, 1, selfBuild).Snapshot;
        var enemy = builder.Build(4, 1, enemyBuild).Snapshot;
        var reference = HeadlessBattle.Run(SceneFixture.Content, self, enemy, seed).Record;

        // a battle worth comparing: long enough to pass sudden death's start and with every kind of event in it
        Assert.True(reference.Finished);
        Assert.Equal(seed, reference.Seed);
        Assert.True(reference.Hits.Count > 10 && reference.SuddenDeathReached, $"{reference.Hits.Count} hits in {reference.Duration} s");
        Assert.Contains(reference.Hits, h => h.Kind == HitKind.Critical);
        Assert.Equal(dodges, reference.Hits.Any(h => h.Kind == HitKind.Dodged));
        Assert.True(reference.Self.BuffsApplied + reference.Enemy.BuffsApplied > 10);

        var headless60 = HeadlessBattle.Create(SceneFixture.Content, self, enemy, seed);
        var cases = new List<(string name, BattleRecord record)>
        {
            ("simulator at frames of 1/60 s", headless60.Play(frameStep: 1f / 60f).Record),
            ("scene at 1/30 s", InTheScene(self, enemy, seed, 1f / 30f, 0)),
            ("scene at 1/60 s", InTheScene(self, enemy, seed, 1f / 60f, 0)),
            ("scene at 1/144 s", InTheScene(self, enemy, seed, 1f / 144f, 0)),
            ("scene at 1/60 s and 加速 x3", InTheScene(self, enemy, seed, 1f / 60f, 2)),
        };
        headless60.World.Dispose();
        foreach (var (name, record) in cases)
            Assert.True(reference.FirstDifference(record) == null, name + ": " + reference.FirstDifference(record));

        // and another seed is another battle
        var other = HeadlessBattle.Run(SceneFixture.Content, self, enemy, seed + 1).Record;
        Assert.NotNull(reference.FirstDifference(other));
    }
}
