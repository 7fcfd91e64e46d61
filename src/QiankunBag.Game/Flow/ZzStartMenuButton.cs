using System.Collections;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// One button of the start menu: reset the progress (confirmed by a second press), continue into the game,
/// or quit.
/// </summary>
public sealed class ZzStartMenuButton : Component
{
    public enum Types
    {
        NewGame = 0,
        ContinueGame = 1,
        Quit = 2,
    }

    public const int ResetPresses = 2;

    public Types Type;
    /// <summary>Presses still needed to confirm a reset.</summary>
    public int checkTime = ResetPresses;
    /// <summary>Played after a confirmed reset.</summary>
    public FeedbackPlayer? StartFeedback;
    /// <summary>Played on Continue; the shop opens once its pauses are over.</summary>
    public FeedbackPlayer? ContinueFeedback;

    private Text? _text;

    public Text? Label => _text;

    public static string ResetLabel(int presses) => "重置进度（" + presses + "）";

    protected override void Awake() => _text = GetComponentInChildren<Text>(true);

    // every showing of the menu asks for both presses again: a press left over from earlier must not turn
    // a single press into a reset
    protected override void OnEnable()
    {
        if (Type == Types.NewGame)
        {
            checkTime = ResetPresses;
            ShowResetLabel();
        }
        if (_text != null) _text.color = Color.White;
    }

    /// <summary>The button's press.</summary>
    public void GoToLevel()
    {
        switch (Type)
        {
            case Types.NewGame:
                ResetGame();
                break;
            case Types.ContinueGame:
                ContinueGame();
                break;
            case Types.Quit:
                Manager()?.QuitGame();
                break;
        }
    }

    public void ResetGame()
    {
        checkTime -= 1;
        if (checkTime < 1)
        {
            checkTime = ResetPresses;
            Manager()?.RestartOneGame();
            StartFeedback?.PlayFeedbacks();
        }
        ShowResetLabel();
    }

    public void ContinueGame()
    {
        float wait = 0f;
        if (ContinueFeedback != null)
        {
            ContinueFeedback.PlayFeedbacks();
            foreach (var pause in ContinueFeedback.GetPauseDurations()) wait += pause;
        }
        else World.Log.Error("The continue button has no effect");

        var manager = Manager();
        if (manager != null) manager.InGame = true;

        var shop = manager?.shopManager is { } s && Exists(s) ? s : ZzShopManager.Instance(World);
        if (shop != null) shop.Show(wait);
        SLEvent.Trigger(World, ZzSaveLoadEventType.SaveCharacterInfo);
    }

    private void ShowResetLabel()
    {
        if (_text != null) _text.text = ResetLabel(checkTime);
    }

    private ZzGameManager? Manager()
    {
        var manager = ZzGameManager.Instance(World);
        if (manager == null) World.Log.Error("The start menu found no run manager");
        return manager;
    }
}
