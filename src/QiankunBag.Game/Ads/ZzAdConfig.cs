namespace QiankunBag.Game;

/// <summary>
/// Deployment settings of the rewarded videos. The ids are our own placeholders for the simulated
/// service; a real service would get its own here.
/// </summary>
public static class ZzAdConfig
{
    public const string APP_NAME = "乾坤袋";
    public const string APP_ID = "qiankun-local";
    public const string CODE_ID = "qiankun-local-reward";
}
