using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>An ad control: each time it appears it asks for an ad for its reward; a press shows it.</summary>
public class ZzAdButton : Component
{
    public ZzAdTypes type;

    protected override void OnEnable() => AdVertisementTrigger.Instance(World)?.LoadAdvertisement(type.ToString());

    /// <summary>What the control's press is wired to.</summary>
    public void Press() => AdVertisementTrigger.Instance(World)?.ShowAdvertisement(type.ToString());
}
