/*
 * Builds one price record and one load record from the slot when the ad is created, and answers
 * each query from those two objects.
 */
namespace QiankunBag.Game;

/// <summary>The simulated service has one source and no bidding; its report says so.</summary>
internal sealed class SimulatedMediationReport : IAdMediationReport
{
    private readonly AdEcpmInfo _shown;
    private readonly AdLoadInfo _load;

    public SimulatedMediationReport(AdSlot slot)
    {
        // The request id is the slot's user id, so ads loaded for the same user share it.
        _shown = new AdEcpmInfo
        {
            sdkName = "simulated",
            customSdkName = "simulated",
            slotId = slot.CodeId,
            levelTag = "0",
            ecpm = "0",
            requestId = slot.UserId,
            ritType = "rewarded",
        };
        _load = new AdLoadInfo { mediationRit = slot.CodeId, adnName = "simulated", adType = "rewarded" };
    }

    public AdEcpmInfo? GetShowEcpm() => _shown;
    /// <summary>
    /// Same object as the shown record: a change made through one is seen through the other.
    /// </summary>
    public AdEcpmInfo? GetBestEcpm() => _shown;
    public IReadOnlyList<AdEcpmInfo> GetMultiBiddingEcpm() => Array.Empty<AdEcpmInfo>();
    public IReadOnlyList<AdEcpmInfo> GetCacheList() => Array.Empty<AdEcpmInfo>();
    public IReadOnlyList<AdLoadInfo> GetAdLoadInfo() => new[] { _load };
}
