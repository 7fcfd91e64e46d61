using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// What the player sees when the last life is lost: revive with a rewarded video, or start a new run.
/// The character's life-zero effect shows it; a restored life (or the restart) puts it away.
/// </summary>
public sealed class ZzLifeZeroPanel : Component
{
    public Button? reviveButton;
    public Button? restartButton;
    public ZzCharacterSelf? character;

    protected override void Awake()
    {
        reviveButton?.AddListener(() => AdVertisementTrigger.Instance(World)?.ShowAdvertisement(ZzAdTypes.AddLife.ToString()));
        restartButton?.AddListener(Restart);
    }

    protected override void Update()
    {
        // a life given back by the ad (or by anything else) ends the panel's reason to be
        character ??= World.FindObjectOfType<ZzCharacterSelf>();
        if (character != null && character.Info.leftLife > 0) gameObject.SetActive(false);
    }

    public void Restart()
    {
        World.GetSingleton<IRunRestarter>()?.RestartOneGame();
        gameObject.SetActive(false);
        var menu = FlowAssembly.FindStartMenu(World);
        if (menu != null) menu.SetActive(true);
    }
}
