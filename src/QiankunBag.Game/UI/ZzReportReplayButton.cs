using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>Shows the report's 重播 only while the battle on show has a kept replay.</summary>
public sealed class ZzReportReplayButton : Component
{
    public ZzBattleReport? report;
    public ZzReplayRecorder? recorder;
    public ZzReplayList? list;
    public GameObject? button;

    protected override void Update()
    {
        if (button == null || recorder == null) return;
        var shown = report?.Shown;
        bool show = recorder.NameOf(shown) != null || list?.FileOf(shown) != null;
        if (button.activeSelf != show) button.SetActive(show);
    }
}
