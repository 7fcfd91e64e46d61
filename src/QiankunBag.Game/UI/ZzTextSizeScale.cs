using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Makes a panel larger, texts and all, while the player asks for large text. It listens while hidden too:
/// a panel placed by its size before it is shown must already have the size it will show with.
/// </summary>
public sealed class ZzTextSizeScale : Component
{
    public const float DefaultLargeScale = 1.2f;

    public float largeScale = DefaultLargeScale;
    /// <summary>The panel to scale; its own object when none. A hidden panel needs the scaler on an object that is awake.</summary>
    public RectTransform? target;

    private readonly Action<SettingsChangedEvent> _onChange;

    public ZzTextSizeScale() => _onChange = e => Apply(e.Settings);

    // the target is wired after the component is added (and woken), so the first sizing waits for Start
    protected override void Awake() => World.Events.Subscribe(_onChange);

    protected override void Start() => Apply(UserSettings.ForWorld(World));

    protected override void OnDestroy() => World.Events.Unsubscribe(_onChange);

    private void Apply(UserSettings s)
    {
        float k = s.LargeTextSize ? largeScale : 1f;
        (target ?? rectTransform).localScale = new Float3(k, k, 1);
    }
}
