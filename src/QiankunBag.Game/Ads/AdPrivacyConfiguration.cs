namespace QiankunBag.Game;

/// <summary>What the ad service may use on the device.</summary>
public sealed record AdPrivacyConfiguration(
    bool CanUsePhoneState,
    bool CanUseWriteExternal,
    bool CanUseWifiState,
    bool CanUseLocation,
    bool CanUseDeviceId,
    bool LimitPersonalAds,
    bool ProgrammaticRecommend);
