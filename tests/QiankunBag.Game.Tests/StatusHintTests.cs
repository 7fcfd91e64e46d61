/*
 * Puts two timed statuses on the character, moves the pointer onto and off its status line, and
 * checks that the hint shows the matching descriptions only while there is something to explain.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public class StatusHintTests
{
    [Fact]
    public void Resting_the_pointer_on_the_status_line_explains_each_listed_status()
    {
        using var f = new SceneFixture().Start();
        var c = f.Character;
        var configs = SceneFixture.Content.Buffs.Configs;
        // YiSui is added before HurtAll, yet the expected text names HurtAll first, so the order
        // does not come from when a status was added.
        c.SetTimeBuffHandle(BattleFixture.Buff(ZzBuffType.YiSui, ZzBuffTime.Time, ZzBuffValue.EnemyStatus, continueTime: 60));
        c.SetTimeBuffHandle(BattleFixture.Buff(ZzBuffType.HurtAll, ZzBuffTime.Time, ZzBuffValue.SelfStatus, continueTime: 60));
        c.UpdateUI();
        f.Host.Frame();

        var hint = f.World.FindObjectsOfType<ZzStatusHint>().Single(h => h.character == c);
        var area = hint.area!;
        Assert.True(area.gameObject.activeInHierarchy, "the status line shows");
        Assert.False(hint.Showing);

        var r = area.ScreenRect();
        f.World.Input.PointerMove(new Float2(r.x + r.width / 2, r.y + r.height / 2));
        f.Host.Frame();
        Assert.True(hint.Showing);
        // the panel's order, each with the content's own description
        Assert.Equal("七伤：" + configs[ZzBuffType.HurtAll].description + "\n易碎：" + configs[ZzBuffType.YiSui].description,
            hint.text!.text);
        // beside the line, not over it
        Assert.True(hint.box!.rectTransform.ScreenRect().x >= r.x + r.width - 1);

        // Fifty units outside the area on both axes, so the pointer has clearly left it.
        f.World.Input.PointerMove(new Float2(r.x - 50, r.y - 50));
        f.Host.Frame();
        Assert.False(hint.Showing);

        // nothing listed, nothing to explain
        c.TimeBuffs.Clear();
        // The list was emptied directly, so the display is refreshed before the pointer returns to
        // the same spot.
        c.UpdateUI();
        f.World.Input.PointerMove(new Float2(r.x + r.width / 2, r.y + r.height / 2));
        f.Host.Frame();
        Assert.False(hint.Showing);
    }
}
