namespace QiankunBag.Game;

/// <summary>What the service tells about the prices and loads behind a shown ad.</summary>
public interface IAdMediationReport
{
    /// <summary>The price record of the ad that was shown, or null.</summary>
    AdEcpmInfo? GetShowEcpm();
    /// <summary>The best price record, or null.</summary>
    AdEcpmInfo? GetBestEcpm();
    IReadOnlyList<AdEcpmInfo> GetMultiBiddingEcpm();
    IReadOnlyList<AdEcpmInfo> GetCacheList();
    IReadOnlyList<AdLoadInfo> GetAdLoadInfo();
}
