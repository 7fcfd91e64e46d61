using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>Plays the in-game buttons' entrance whenever they appear, and their refresh on request.</summary>
public sealed class ZzInGameButtonsControl : Component
{
    public FeedbackPlayer? activePlayer;
    public FeedbackPlayer? deactiveThenActivePlayer;

    protected override void OnEnable() => activePlayer?.PlayFeedbacks();

    public void Refresh() => deactiveThenActivePlayer?.PlayFeedbacks();
}
