namespace QiankunBag.Game;

/// <summary>How the ad service is set up, in the order the ad manager builds it.</summary>
public sealed record AdSdkConfiguration(
    string AppId,
    string AppName,
    bool UseMediation,
    bool Debug,
    int ThemeStatus, // 0: the day look, 1: the night look
    bool SupportMultiProcess,
    AdPrivacyConfiguration Privacy);
