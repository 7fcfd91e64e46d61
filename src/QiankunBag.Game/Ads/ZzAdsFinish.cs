using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>After every show, good or bad, plays the effect that switches the ad controls off and on again.</summary>
public class ZzAdsFinish : Component
{
    public FeedbackPlayer? FinishInGameAdFeedback;

    private Action<ZzAdActionEvent>? _handler;

    protected override void OnEnable()
    {
        _handler ??= OnAdAction;
        World.Events.Subscribe(_handler);
    }

    protected override void OnDisable()
    {
        if (_handler != null) World.Events.Unsubscribe(_handler);
    }

    public void OnAdAction(ZzAdActionEvent e)
    {
        if (e.Action is not (ZzAdAction.ShowSuccessful or ZzAdAction.ShowFailed)) return;
        World.Log.Info("Deactive Then Active");
        FinishInGameAdFeedback?.PlayFeedbacks();
    }
}
