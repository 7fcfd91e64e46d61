using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Desktop;

/// <summary>
/// The texts a battle shows that the shop does not, read off the scene rather than off a battle fought: the
/// floating texts (hit numbers, buff and bag texts, their size in their spawners' templates), the clock, the
/// running tallies, the enemy's panel, the banners and, last, the report. Each comes with its size in pixels
/// at the window's height now and its string, so that the fonts can have those sizes rasterised while the
/// shop shows, before the first battle asks for them. The program compiled ahead of time fights no unseen
/// battle that could note them (<see cref="BattleRehearsal"/>).
/// </summary>
internal static class BattleTexts
{
    /// <summary>The battle's texts, what a battle shows first before what it shows later.</summary>
    public static List<(int pixels, string text)> Survey(World world, MainSceneRefs scene)
    {
        var found = new List<(int pixels, string text)>();
        // the templates are built in a world of their own, where no one sees them and nothing of the game's changes
        var quiet = new GameLog { Capture = false, ToConsole = false };
        using (var scratch = new World(SaveStore.InMemory(quiet), quiet))
            foreach (var spawner in world.FindObjectsOfType<FloatingTextSpawner>(includeInactive: true))
            {
                float scale = ScaleOf(spawner.gameObject);
                if (spawner.Prefab == null)
                {
                    found.Add((FontCache.PixelSize(spawner.FontSize, scale), ""));
                    continue;
                }
                foreach (var t in spawner.Prefab.Instantiate(scratch, null).GetComponentsInChildren<Text>(includeInactive: true))
                    found.Add((FontCache.PixelSize(t.fontSize, scale), t.text));
            }

        var b = scene.Battle;
        var roots = new List<GameObject?> { b.Clock.gameObject };
        roots.AddRange(world.FindObjectsOfType<ZzLiveTally>(includeInactive: true).Select(t => t.panel));
        roots.AddRange([b.EnemyPanel.gameObject, b.StartBattleFeedback.gameObject, b.WinFeedback.gameObject,
            b.LoseFeedback.gameObject, b.FailFeedback.gameObject]);
        // opened after a battle, by the player
        roots.AddRange(world.FindObjectsOfType<ZzBattleReport>(includeInactive: true).Select(r => r.panel));
        foreach (var root in roots.Distinct())
        {
            if (root == null) continue;
            float scale = ScaleOf(root);
            foreach (var t in root.GetComponentsInChildren<Text>(includeInactive: true))
                found.Add((FontCache.PixelSize(t.fontSize, scale), t.text));
        }
        return found;
    }

    /// <summary>The scale of the canvas an object is drawn on (1 when it is on none).</summary>
    private static float ScaleOf(GameObject o)
    {
        for (var at = o; at != null; at = at.Parent)
            if (at.GetComponent<Canvas>() is { } canvas) return canvas.ScaleFactor();
        return 1f;
    }
}
