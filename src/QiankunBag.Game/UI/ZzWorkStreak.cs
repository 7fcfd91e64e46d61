/*
 * Sends orbs from a working item to a character's portrait as a feedback step. Playing it picks
 * the target, creates any orb still missing and starts Fly, which moves the shared orbs frame by
 * frame and hides them at the end. Stopping it ends the routine and hides them early.
 */
using System.Collections;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The streak of a working item: a few glowing orbs fly from the item to a portrait, the enemy's for a weapon
/// and the item's own side's for a treasure. The orbs live on the effects layer, above every widget, and are
/// made once per item and reused.
/// </summary>
public sealed class ZzWorkStreak : FeedbackStep
{
    private const int Orbs = 3;
    private readonly Image?[] _orbs = new Image?[Orbs];
    private Routine? _routine;

    public ZzInventoryItem? item;
    public float FlightSeconds = 0.28f;
    public float OrbSize = 34f;

    public override float Duration
    {
        // The extra 0.1 covers the last orb's delay in Fly, 0.05 for each of the two orbs after
        // the first; a flight of 0.28 gives 0.38 before the multiplier. Keep it in step with the
        // lag and Orbs.
        get => ApplyTimeMultiplier(FlightSeconds + 0.1f);
        set => FlightSeconds = value;
    }

    protected override void CustomPlayFeedback(Float3 position, float intensity)
    {
        if (item == null || item.itemData == null) return;
        var layer = World.GetSingleton<EffectsLayer>();
        var target = item.itemData.CouldDamage() ? item.workingAgainst : item.workingFor;
        var portrait = target?.modelImage;
        if (layer == null || portrait == null) return;
        var from = item.RectTrans.ScreenRect();
        var to = portrait.rectTransform.ScreenRect();
        for (int i = 0; i < Orbs; i++) _orbs[i] ??= MakeOrb(layer.Root, i);
        // Both flights would move the same orbs, so a replay ends the running one first.
        StopRoutine(_routine);
        _routine = StartRoutine(Fly(new Float2(from.x + from.width / 2, from.y + from.height / 2),
            new Float2(to.x + to.width / 2, to.y + to.height * 0.55f)));
    }

    protected override void CustomStopFeedback(Float3 position, float intensity)
    {
        StopRoutine(_routine);
        _routine = null;
        Hide();
    }

    private Image MakeOrb(RectTransform parent, int i)
    {
        var go = World.CreateObject("WorkStreakOrb", parent);
        // Each later orb is smaller: 34, 26.52 and 19.04 at the default size. OrbSize is read only
        // here, so changing it leaves existing orbs as they are.
        float size = OrbSize * (1f - i * 0.22f);
        go.rectTransform.anchorMin = go.rectTransform.anchorMax = go.rectTransform.pivot = new Float2(0.5f, 0.5f);
        go.rectTransform.sizeDelta = new Float2(size, size);
        var img = go.AddComponent<Image>();
        img.sprite = new Sprite("spark", 64, 64);
        img.raycastTarget = false;
        go.SetActive(false);
        return img;
    }

    private void Hide()
    {
        // The orbs are parented to the effects layer, not the item, so each is checked for
        // existence before use.
        foreach (var o in _orbs)
            if (o != null && EngineObject.Exists(o.gameObject)) o.gameObject.SetActive(false);
    }

    private IEnumerator Fly(Float2 from, Float2 to)
    {
        IsPlaying = true;
        float t = 0f, lag = 0.05f, total = FlightSeconds + lag * (Orbs - 1);
        while (t < total)
        {
            for (int i = 0; i < Orbs; i++)
            {
                var orb = _orbs[i];
                if (orb == null || !EngineObject.Exists(orb.gameObject)) continue;
                // Each orb's own progress, started 0.05 s after the one before. At t = 0.1 with a
                // 0.28 flight, the three stand at about 0.36, 0.18 and 0; outside 0 to 1 an orb is
                // hidden.
                float k = (t - lag * i) / FlightSeconds;
                bool on = k >= 0f && k <= 1f;
                if (orb.gameObject.activeSelf != on) orb.gameObject.SetActive(on);
                if (!on) continue;
                float e = Tween.Evaluate(k, 0f, 1f, 0f, 1f, TweenCurve.EaseInQuad);
                // a slight arc upward, so the streak reads as thrown rather than slid
                var p = from + (to - from) * e + new Float2(0, 60f * MathF.Sin(MathF.PI * e));
                orb.rectTransform.position = p;
                // Later orbs are fainter: alpha 1, about 0.83 and about 0.67.
                orb.color = Color.White.WithAlpha(1f - 0.5f * i / Orbs);
            }
            yield return null;
            t += FrameDeltaTime;
        }
        Hide();
        _routine = null;
        IsPlaying = false;
    }
}
