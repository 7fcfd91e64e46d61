using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>Shows the report's 重播 only while the battle on show has a kept replay.</summary>
public sealed class ZzReportReplayButton : Component
{
    public ZzBattleReport? report;
    public ZzReplayRecorder? recorder;
    public GameObject? button;

    protected override void Update()
    {
        if (button == null || recorder == null) return;
        bool show = recorder.NameOf(report?.Shown) != null;
        if (button.activeSelf != show) button.SetActive(show);
    }
}
