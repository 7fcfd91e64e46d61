using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Large text for a panel whose layout leaves no room to grow as a whole (a character's panel in its narrow
/// column): its texts' font sizes grow instead, from the sizes they were built with.
/// </summary>
public sealed class ZzTextSizeFonts : Component
{
    public const float DefaultLargeFactor = 1.15f;

    public float largeFactor = DefaultLargeFactor;
    public List<Text> texts = new();

    private readonly Dictionary<Text, float> _built = new();
    private readonly Action<SettingsChangedEvent> _onChange;

    public ZzTextSizeFonts() => _onChange = e => Apply(e.Settings);

    protected override void Awake() => World.Events.Subscribe(_onChange);

    protected override void Start() => Apply(UserSettings.ForWorld(World));

    protected override void OnDestroy() => World.Events.Unsubscribe(_onChange);

    private void Apply(UserSettings s)
    {
        float k = s.LargeTextSize ? largeFactor : 1f;
        foreach (var t in texts)
        {
            if (t == null || !EngineObject.Exists(t)) continue;
            if (!_built.TryGetValue(t, out var size)) _built[t] = size = t.fontSize;
            t.fontSize = size * k;
        }
    }
}
