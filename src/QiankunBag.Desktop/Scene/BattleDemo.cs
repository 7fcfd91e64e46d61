using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Desktop;

/// <summary>
/// Straight into a battle: the start menu goes away, an empty bag gets a sample build, and the battle control
/// is pressed as a player would press it.
/// </summary>
internal sealed class BattleDemo : Component
{
    private static readonly ItemInfoInGrid[] SampleBag =
    {
        new("七伤拳", new Int2(0, 0), 1), new("回春丹", new Int2(0, 2), 1), new("飞星针", new Int2(1, 2), 2),
        new("护心镜", new Int2(2, 0), 1), new("乾坤圈", new Int2(2, 2), 0),
    };

    private MainSceneRefs? _scene;
    private int _frame;

    private bool _pressed;

    /// <summary>
    /// Frames since the battle's opening began (the opponent's side came up), or -1 before; a screenshot of a
    /// battle counts its frames from there, so the picture does not depend on how fast the server answered.
    /// </summary>
    public int FramesSinceOpening { get; private set; } = -1;

    public static BattleDemo Attach(World world, MainSceneRefs scene)
    {
        var demo = world.CreateObject("BattleDemo").AddComponent<BattleDemo>();
        demo._scene = scene;
        return demo;
    }

    protected override void Update()
    {
        if (_scene == null) return;
        _frame++;
        if (_frame == 1)
        {
            if (_scene.Bag.GetEquippedItems().Count == 0)
                _scene.Bag.LoadEquipContent(new List<ItemInfoInGrid>(SampleBag), _scene.Bag.size);
            // into the run the way a player goes, so the in-game controls come up with the shop
            var start = FlowAssembly.FindStartMenu(World)?.GetComponentsInChildren<ZzStartMenuButton>()
                .FirstOrDefault(b => b.Type == ZzStartMenuButton.Types.ContinueGame);
            if (start != null) start.GetComponent<Button>()?.Click();
            else FlowAssembly.FindStartMenu(World)?.SetActive(false);
        }
        else if (!_pressed && _frame >= 3 && !_scene.Battle.Guard.Busy
                 && !string.IsNullOrEmpty(_scene.Battle.Request.url))
        {
            // the embedded server comes up beside the first frames; the battle waits for its address and the shop
            _scene.Battle.BattleButton.Click();
            _pressed = true;
        }
        if (FramesSinceOpening >= 0) FramesSinceOpening++;
        else if (_pressed && _scene.EnemySide.activeSelf) FramesSinceOpening = 0;
    }
}
