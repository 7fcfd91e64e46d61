using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>The sound of an item working: a plucked string for a weapon, a bell for a treasure.</summary>
public sealed class ZzWorkSound : FeedbackStep
{
    public ZzInventoryItem? item;
    public float Volume = 0.55f;
    public int PitchSpread = 2;
    public float MinInterval = 0.06f;

    protected override void CustomPlayFeedback(Float3 position, float intensity)
    {
        var data = item?.itemData;
        if (data == null) return;
        var sound = data.CouldDamage() ? SoundNames.ItemWork : SoundNames.TreasureWork;
        World.Sound.PlayEffect(sound, Volume * ComputeIntensity(intensity, position), PitchSpread, MinInterval);
    }
}
