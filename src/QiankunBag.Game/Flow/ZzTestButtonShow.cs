using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Reveals the test buttons after enough presses on an inconspicuous control; once revealed, every further
/// press plays the reveal again. Each activation hides the secret anew.
/// </summary>
public sealed class ZzTestButtonShow : Component
{
    public FeedbackPlayer? player;
    public int needCount = 20;
    public int count;
    public bool isShow;

    protected override void OnEnable()
    {
        count = 0;
        isShow = false;
    }

    public void Count()
    {
        count += 1;
        if (isShow)
        {
            player?.PlayFeedbacks();
            return;
        }
        if (count == needCount)
        {
            player?.PlayFeedbacks();
            isShow = true;
        }
    }
}
