/*
 * A full simulated showing calls OnAdShow, OnVideoComplete, OnRewardArrived and OnAdClose in that
 * order; closing early calls OnVideoSkip, then OnAdClose.
 */
namespace QiankunBag.Game;

/// <summary>Hears how showing a rewarded video went.</summary>
public interface IRewardAdInteractionListener
{
    void OnAdShow();
    void OnAdVideoBarClick();
    void OnAdClose();
    void OnRewardArrived(bool isRewardValid, int rewardType, IReadOnlyDictionary<string, object>? extraInfo);
    void OnVideoComplete();
    void OnVideoError();
    void OnVideoSkip();
}
