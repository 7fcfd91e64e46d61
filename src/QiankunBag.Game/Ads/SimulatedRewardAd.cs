/*
 * Holds one ad's state while the provider does the playing: showing passes the ad to BeginShow,
 * which checks Disposed, and the provider then reports through Listener.
 */
namespace QiankunBag.Game;

/// <summary>A rewarded video of the simulated service.</summary>
public sealed class SimulatedRewardAd : IRewardVideoAd
{
    private readonly SimulatedRewardVideoProvider _provider;

    public int Id { get; }
    public bool Disposed { get; private set; }
    public IRewardAdInteractionListener? Listener { get; private set; }
    public IAdMediationReport? MediationReport { get; }

    internal SimulatedRewardAd(SimulatedRewardVideoProvider provider, int id, AdSlot slot)
    {
        _provider = provider;
        Id = id;
        MediationReport = new SimulatedMediationReport(slot);
    }

    /// <summary>
    /// Replaces any earlier listener; the thread flag is ignored, and with no listener set the
    /// provider's notices are dropped.
    /// </summary>
    public void SetRewardAdInteractionListener(IRewardAdInteractionListener listener, bool callbackOnMainThread) => Listener = listener;

    public void ShowRewardVideoAd() => _provider.BeginShow(this);

    /// <summary>
    /// Only sets the flag: a video already playing runs on, while a later show ends in
    /// OnVideoError.
    /// </summary>
    public void Dispose() => Disposed = true;

    public override string ToString() => "SimulatedRewardAd#" + Id;
}
