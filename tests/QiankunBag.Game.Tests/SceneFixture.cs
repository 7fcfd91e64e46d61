using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

/// <summary>The real main scene on a headless host, with a save store the test may fill before building.</summary>
public sealed class SceneFixture : IDisposable
{
    private static readonly Lazy<GameContent> SharedContent = new(() => GameContent.Load());

    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly Restarter Restart;
    public MainSceneRefs S = null!;

    /// <summary>Restarts the way the run manager does: the reset request reaches the bag and the character.</summary>
    public sealed class Restarter : IRunRestarter
    {
        private readonly World _world;
        public int Calls;
        public Restarter(World world) => _world = world;
        public void RestartOneGame()
        {
            Calls++;
            SLEvent.Trigger(_world, ZzSaveLoadEventType.ResetEquipInv);
        }
    }

    public SceneFixture(SaveStore? store = null, int width = 1920, int height = 1080)
    {
        var log = new GameLog();
        World = new World(store ?? SaveStore.InMemory(log), log) { RethrowComponentErrors = true };
        Host = new HeadlessHost(World, width: width, height: height);
        Restart = new Restarter(World);
        World.SetSingleton<IRunRestarter>(Restart);
    }

    public static GameContent Content => SharedContent.Value;

    public SaveStore Save => World.Save;
    public ZzCharacterSelf Character => S.Character;
    public CharacterInfo Info => S.Character.Info;
    public CharacterInfo Stored => Save.Load<CharacterInfo>("Character");

    /// <summary>Builds the scene and runs its first frame.</summary>
    public SceneFixture Start(bool atStartMenu = false)
    {
        Build(atStartMenu);
        Host.Frame();
        return this;
    }

    /// <summary>
    /// Builds the scene without running a frame. Unless asked to stay there, the start menu is put out of the
    /// way, so that a test plays on the game screen at normal speed, as before the player ever came in.
    /// </summary>
    public SceneFixture Build(bool atStartMenu = false)
    {
        S = MainScene.Build(World, Content);
        if (!atStartMenu) FlowAssembly.FindStartMenu(World)?.SetActive(false);
        return this;
    }

    /// <summary>An effect with a pause, so that a test can see that it is playing.</summary>
    public static FeedbackPlayer Effect(World world, string name)
    {
        var fb = world.CreateObject(name).AddComponent<FeedbackPlayer>();
        fb.AddStep(new PauseStep(1f));
        return fb;
    }

    /// <summary>A drag as a player makes it: press, a frame to take hold, move there, let go, a frame to settle.</summary>
    public void Drag(Float2 from, Float2 to)
    {
        Host.MovePointerTo(from);
        Host.Press();
        Host.Frame();
        Host.DragTo(to);
        Host.Release();
        Host.Frame();
    }

    public void Dispose() => World.Dispose();
}
