using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>Each step of the battle's damage multiplier is struck on a gong and swells the clock's 死战 line.</summary>
public sealed class ZzSuddenDeathCue : Component
{
    public ZzBattle? battle;
    public FeedbackPlayer? stepFeedback;

    private float _last = 1f;

    protected override void Update()
    {
        var b = battle;
        if (b == null) return;
        float m = b.GlobalDmgUp;
        if (!b.InBattle)
        {
            _last = 1f;
            return;
        }
        if (m <= _last) return;
        _last = m;
        if (stepFeedback != null) stepFeedback.PlayFeedbacks();
    }
}
