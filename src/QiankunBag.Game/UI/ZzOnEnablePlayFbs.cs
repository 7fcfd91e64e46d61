using System.Collections;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Plays its sequences whenever it appears. Reversed sequences also play at once, so that whatever they
/// undo is already undone in the first frame; every sequence then plays five frames later, when the
/// layout around it has settled.
/// </summary>
public class ZzOnEnablePlayFbs : Component
{
    public const int DelayFrames = 5;

    public List<FeedbackPlayer?> players = new();

    protected override void OnEnable()
    {
        foreach (var p in players)
        {
            if (EngineObject.Exists(p) && p!.Direction == FeedbackDirection.BottomToTop) p.PlayFeedbacks();
        }
        StartCoroutine(PlayLater());
    }

    private IEnumerator PlayLater()
    {
        yield return new WaitForFrames(DelayFrames);
        foreach (var p in players)
            if (EngineObject.Exists(p)) p!.PlayFeedbacks();
    }
}
