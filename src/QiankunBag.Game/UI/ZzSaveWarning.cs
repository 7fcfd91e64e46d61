using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The banner that tells the player progress cannot be saved, and why (a read-only folder, a full disk, a
/// file in the way). The game goes on; the unwritten changes stay in memory and the banner tries to write
/// them again every <see cref="RetrySeconds"/> seconds, and goes away once they are on disk. A save file
/// that had to be set aside (damaged, or holding a value of another kind) is said for a few seconds.
/// </summary>
public sealed class ZzSaveWarning : Component
{
    public const float DefaultRetrySeconds = 10f;
    public const float CopyNoticeSeconds = 6f;

    public static string ProblemText(SaveProblem problem) => "进度无法保存：" + ReasonText(problem) + "。游戏可以继续，稍后会再试。";

    /// <summary>Why progress cannot be saved, in the player's words.</summary>
    public static string ReasonText(SaveProblem problem) => problem switch
    {
        SaveProblem.FolderNotWritable => "存档文件夹不可写",
        SaveProblem.DiskFull => "磁盘已满",
        SaveProblem.CannotRead => "存档无法读取",
        SaveProblem.TooLarge => "存档过大",
        SaveProblem.NotAFile => "存档不是普通文件",
        SaveProblem.DamagedNotMovable => "存档已损坏且无法移开",
        _ => "存档无法写入",
    };

    public const string CopyKeptText = "存档中有无法读取的内容，原文件已另存一份副本。";

    public GameObject? banner;
    public Text? text;
    public float RetrySeconds = DefaultRetrySeconds;

    private float _nextRetry;
    private int _copiesSeen;
    private float _copyNoticeUntil = -1f;

    protected override void Update()
    {
        var store = World.Save;
        float now = World.Time.unscaledTime;
        if (store.WriteProblem != null && now >= _nextRetry)
        {
            if (_nextRetry > 0) store.RetryPendingWrites();
            _nextRetry = now + RetrySeconds;
        }
        if (store.KeptCopies.Count > _copiesSeen)
        {
            _copiesSeen = store.KeptCopies.Count;
            _copyNoticeUntil = now + CopyNoticeSeconds;
        }

        string? say = store.WriteProblem is { } reason ? ProblemText(reason)
            : now < _copyNoticeUntil ? CopyKeptText : null;
        if (banner == null) return;
        if (say == null)
        {
            if (banner.activeSelf) banner.SetActive(false);
            return;
        }
        if (text != null) text.text = say;
        if (!banner.activeSelf) banner.SetActive(true);
    }
}
