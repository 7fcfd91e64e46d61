/*
 * Raises a moment in the built scene, by an event or a direct call, and checks the sound or
 * movement that answers it. SilentAudio keeps the names it was asked to play, so sounds can be
 * checked by name.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>Effects and sounds the scene wires to the rules: each must be heard or seen when its moment comes.</summary>
public class SceneWiringTests
{
    [Fact]
    public void A_lost_battle_sounds_the_life_lost_and_a_won_one_does_not()
    {
        using var f = new SceneFixture();
        var audio = new SilentAudio();
        f.World.Audio = audio;
        f.Start();
        // The win goes first: Played keeps earlier names, so a loss before it would spoil the
        // check.
        ZzCharacterStateEvent.Trigger(f.World, CharacterStatus.BattleWin, 0);
        Assert.DoesNotContain(SoundNames.LifeLost, audio.Played);
        ZzCharacterStateEvent.Trigger(f.World, CharacterStatus.BattleLose, 0);
        Assert.Contains(SoundNames.LifeLost, audio.Played);
    }

    [Fact]
    public void A_bag_item_gives_a_small_pop_when_its_battle_begins()
    {
        using var f = new SceneFixture();
        f.Save.Save("Player_InvItems", new List<ItemInfoInGrid> { new("乾坤圈", new Int2(0, 0), 0) });
        f.Start();
        var item = Assert.Single(f.S.Bag.GetEquippedItems());
        item.StartWork();
        Assert.True(item.workStartFeedback!.IsPlaying);
        float peak = 1f;
        for (int i = 0; i < 10; i++)
        {
            f.Host.Frame();
            // The peak is kept because the pop is back at scale 1 by the end.
            peak = MathF.Max(peak, item.RectTrans.localScale.x);
        }
        Assert.True(peak > 1.02f, $"the item's scale peaked at {peak}");
        f.Host.RunFor(0.5f);
        Assert.Equal(1f, item.RectTrans.localScale.x, 3);
    }
}
