/*
 * Checks how the player's stored record moves through a run: first start, an abandoned battle,
 * wins, losses, gold, lives, careers and the defeat record. The tests put their values in the save
 * store before they start a SceneFixture, because start-up reads the stored record and may already
 * change it. Several then trigger a ZzCharacterStateEvent on the fixture's world and compare
 * f.Stored, the saved record, or f.Info, the one in play. Delayed effects, such as bag growth,
 * need the host clock run forward before they can be asserted.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class ProgressionTests
{
    /// <summary>
    /// A null info leaves the store without a record, which is how a first launch looks. A given
    /// record is saved before Start, since Start is what loads it. The caller disposes the started
    /// fixture.
    /// </summary>
    private static SceneFixture WithRecord(CharacterInfo? info)
    {
        var f = new SceneFixture();
        if (info != null) f.Save.Save("Character", info);
        return f.Start();
    }

    [Fact]
    public void A_first_start_saves_the_initial_record_and_the_empty_bag()
    {
        using var f = WithRecord(null);
        var s = f.Stored;
        Assert.Equal((30, CharacterLevel.Lianqi, CharacterLittleLevel.Qq, CharacterTpye.Wanli, 3, false, 0, 1),
            (s.gold, s.level, s.littleLevel, s.career, s.leftLife, s.inBattle, s.winCount, s.moneyUpTime));
        Assert.Equal(new Int2(3, 3), f.Save.Load<Int2>("Player_InvSize"));
        Assert.Empty(f.Save.Load<List<ItemInfoInGrid>>("Player_InvItems"));
        Assert.False(f.Save.KeyExists("RefreshGold"));
        // Nothing was written for RefreshGold, so LoadOr has to fall back to the default of 0.
        Assert.Equal(0, SaveKeys.LoadOr(f.Save, SaveKeys.RefreshGold, SaveKeys.DefaultRefreshGold));
        Assert.Equal(0, f.Restart.Calls);
        // Health starts a hair under the maximum; rounding to three decimals keeps that 0.001 gap
        // visible.
        Assert.Equal(f.Character.MaxHpUse - 0.001f, f.Character.CurrentHp, 3);
    }

    [Fact]
    public void A_start_after_leaving_a_battle_costs_a_life_once_and_the_last_one_restarts_the_run()
    {
        // two launches after leaving mid-fight cost one life, not two
        var store = SaveStore.InMemory(new GameLog());
        // Both launches share this store. The first takes leftLife from 3 to 2 and saves inBattle
        // as false; the second finds the flag cleared and leaves the 2 alone.
        store.Save("Character", new CharacterInfo { inBattle = true, leftLife = 3, gold = 77 });
        for (int launch = 1; launch <= 2; launch++)
        {
            using var f = new SceneFixture(store).Start();
            Assert.Equal((2, false), (f.Stored.leftLife, f.Stored.inBattle));
            Assert.Equal((2, 77), (f.Info.leftLife, f.Info.gold));
            Assert.Equal(0, f.Restart.Calls);
        }

        // With one life left the same penalty ends the run, and start-up restarts the game.
        // Career, wins, bag size and the stored item all differ from a new run's values, so each
        // reset below can be seen.
        var withItem = new SceneFixture();
        withItem.Save.Save("Character", new CharacterInfo { inBattle = true, leftLife = 1, gold = 77, career = CharacterTpye.Lihe, winCount = 4 });
        withItem.Save.Save("Player_InvSize", new Int2(3, 4));
        withItem.Save.Save("Player_InvItems", new List<ItemInfoInGrid> { new(SceneFixture.Content.Items.items[0].id, new Int2(0, 0), 1) });
        using var g = withItem.Start();
        Assert.Equal(1, g.Restart.Calls);
        Assert.Contains("ReStart One Game", g.World.Log.Messages);
        var s = g.Stored;
        Assert.Equal((30, 3, false, 0, CharacterTpye.Wanli), (s.gold, s.leftLife, s.inBattle, s.winCount, s.career));
        Assert.Equal(CharacterTpye.Wanli, g.Info.career);
        Assert.Equal(new Int2(3, 3), g.S.Bag.size);
        Assert.Empty(g.Save.Load<List<ItemInfoInGrid>>("Player_InvItems"));
    }

    [Fact]
    public void Winning_into_a_new_realm_refills_lives_resets_ad_gold_and_grows_the_bag_a_moment_later()
    {
        // Hq is the last stage of a realm, so one win moves Jiedan to Yuanying at Qq. The same win
        // adds 30 gold (10 to 40), sets moneyUpTime back to 1 and fills lives from 1 to 4.
        using var f = WithRecord(new CharacterInfo { level = CharacterLevel.Jiedan, littleLevel = CharacterLittleLevel.Hq, leftLife = 1, moneyUpTime = 0, gold = 10 });
        f.S.Bag.ResetInventoryDisplay(new Int2(4, 4));
        f.Character.levelUP = SceneFixture.Effect(f.World, "levelUp");
        ZzCharacterStateEvent.Trigger(f.World, CharacterStatus.BattleWin, 0);

        var s = f.Stored;
        Assert.Equal((CharacterLevel.Yuanying, CharacterLittleLevel.Qq, 1, 4, 40, 1),
            (s.level, s.littleLevel, s.moneyUpTime, s.leftLife, s.gold, s.winCount));
        Assert.True(f.Character.levelUP.IsPlaying);
        // After 0.05 s the bag is still 4x4; by 0.15 s in total it is 4x5 and the new size is
        // saved.
        f.Host.RunFor(0.05f);
        Assert.Equal(new Int2(4, 4), f.S.Bag.size);
        f.Host.RunFor(0.1f);
        Assert.Equal(new Int2(4, 5), f.S.Bag.size);
        Assert.Equal(new Int2(4, 5), f.Save.Load<Int2>("Player_InvSize"));
    }

    // (realm, stage, lives before) → (realm, stage, lives after)
    [Theory]
    [InlineData(CharacterLevel.Zhuji, CharacterLittleLevel.Qq, 2, CharacterLevel.Zhuji, CharacterLittleLevel.Zq, 2)]
    [InlineData(CharacterLevel.Zhuji, CharacterLittleLevel.Zq, 1, CharacterLevel.Zhuji, CharacterLittleLevel.Hq, 1)]
    [InlineData(CharacterLevel.Dujie, CharacterLittleLevel.Hq, 1, CharacterLevel.Xian, CharacterLittleLevel.Qq, 5)]
    [InlineData(CharacterLevel.Xian, CharacterLittleLevel.Qq, 1, CharacterLevel.Xian, CharacterLittleLevel.Qq, 5)]
    public void Each_win_advances_one_stage_and_the_highest_realm_only_counts(
        CharacterLevel realm, CharacterLittleLevel stage, int lives, CharacterLevel realmAfter, CharacterLittleLevel stageAfter, int livesAfter)
    {
        // The rows share 20 wins and the default gold, so each must end with 30 + 30 = 60 gold and
        // 21 wins. The stage moves one step from where the record stands, whatever the win count
        // is.
        using var f = WithRecord(new CharacterInfo { level = realm, littleLevel = stage, leftLife = lives, winCount = 20 });
        f.Character.levelUP = SceneFixture.Effect(f.World, "levelUp");
        ZzCharacterStateEvent.Trigger(f.World, CharacterStatus.BattleWin, 0);
        var s = f.Stored;
        Assert.Equal((realmAfter, stageAfter, livesAfter, 60, 21), (s.level, s.littleLevel, s.leftLife, s.gold, s.winCount));
        // The effect plays for a stage step as well as a realm step. A win in Xian has nothing
        // left to advance, so it stays silent.
        Assert.Equal(realm != CharacterLevel.Xian, f.Character.levelUP.IsPlaying);
    }

    [Fact]
    public void Losing_gold_and_lives_and_the_other_record_events()
    {
        using var f = WithRecord(new CharacterInfo { leftLife = 1 });
        f.Character.lifeZeroFeedback = SceneFixture.Effect(f.World, "lifeZero");
        f.Character.SaveLifeFeedback = SceneFixture.Effect(f.World, "saveLife");

        // The only life is lost, which plays lifeZeroFeedback, yet gold still rises by 15, from
        // the default 30 to 45.
        ZzCharacterStateEvent.Trigger(f.World, CharacterStatus.BattleLose, 0);
        Assert.Equal((0, 45), (f.Stored.leftLife, f.Stored.gold));
        Assert.True(f.Character.lifeZeroFeedback.IsPlaying);

        ZzCharacterStateEvent.Trigger(f.World, CharacterStatus.SaveLife, 2);
        Assert.Equal(2, f.Stored.leftLife);
        Assert.True(f.Character.SaveLifeFeedback.IsPlaying);

        // Only 45 gold is held, so taking 50 stops at 0 instead of going negative.
        ZzCharacterStateEvent.Trigger(f.World, CharacterStatus.MoneyDown, 50);
        Assert.Equal(0, f.Stored.gold);
        // From 0, MoneyUp gives 7 and AdMoney adds 60, which makes 67.
        ZzCharacterStateEvent.Trigger(f.World, CharacterStatus.MoneyUp, 7);
        ZzCharacterStateEvent.Trigger(f.World, CharacterStatus.AdMoney);
        Assert.Equal((67, 0), (f.Stored.gold, f.Stored.moneyUpTime));
        Assert.Equal("67", f.S.InfoPanel.gold!.text);
    }

    [Fact]
    public void Careers_turn_round_in_both_directions_without_saving()
    {
        using var f = WithRecord(null);
        // The choice wraps round: left of Wanli is Wangfeng, and right of Wangfeng is Wanli again.
        // Only the live record changes.
        f.Character.ChooseLeftCharacter();
        Assert.Equal(CharacterTpye.Wangfeng, f.Info.career);
        Assert.Equal(CharacterTpye.Wanli, f.Stored.career);
        // the game plays the careers by its content's table
        Assert.Equal(SceneFixture.Content.Careers.Of(CharacterTpye.Wangfeng).workSpeedBase, f.Character.workSpeedBase);
        f.Character.ChooseRightCharacter();
        Assert.Equal(CharacterTpye.Wanli, f.Info.career);
        f.Character.ChooseRightCharacter();
        Assert.Equal(CharacterTpye.Xigu, f.Info.career);
        // A negative x scale mirrors the portrait for this career.
        Assert.Equal(new Float3(-1, 1, 1), f.S.Portrait.rectTransform.localScale);
    }

    [Fact]
    public void The_defeat_record_only_rises_and_the_display_beside_the_bag_follows_it_at_once()
    {
        var f = new SceneFixture();
        // The stored record equals winCount, so the next win is the first to pass it.
        f.Save.Save("MaxDefeat", 10);
        f.Save.Save("Character", new CharacterInfo { winCount = 10, littleLevel = CharacterLittleLevel.Zq });
        using var _ = f.Start();
        var text = f.S.MaxDefeat.GetComponent<Text>()!;
        Assert.Equal("破敌记录：10人", text.text);

        ZzCharacterStateEvent.Trigger(f.World, CharacterStatus.BattleWin, 0);
        Assert.Equal(11, f.Save.Load<int>("MaxDefeat"));
        // The new record is saved at once, but the text is read after a frame, when the display
        // has caught up.
        f.Host.Frame();
        Assert.Equal("破敌记录：11人", text.text);
        ZzMaxDefeat.SaveMaxDefeat(f.World, 3);
        Assert.Equal(11, f.Save.Load<int>("MaxDefeat"));

        f.S.MaxDefeat.gameObject.SetActive(false);
        f.S.MaxDefeat.gameObject.SetActive(true);
        Assert.Equal("破敌记录：11人", text.text);

        // a new run starts its wins again; the record stays
        SLEvent.Trigger(f.World, ZzSaveLoadEventType.ResetEquipInv);
        // The reset put the win counter back, so this win stays far below 11. Without the reset it
        // would be the twelfth and raise the record.
        ZzCharacterStateEvent.Trigger(f.World, CharacterStatus.BattleWin, 0);
        Assert.Equal(11, f.Save.Load<int>("MaxDefeat"));
    }
}
