namespace QiankunBag.Game;

/// <summary>One price record of a mediated ad.</summary>
public sealed class AdEcpmInfo
{
    public string sdkName = "";
    public string customSdkName = "";
    public string slotId = "";
    public string levelTag = "";
    public string ecpm = "";
    public int reqBiddingType;
    public string errorMsg = "";
    public string requestId = "";
    public string ritType = "";
    public string segmentId = "";
    public string channel = "";
    public string subChannel = "";
    public string abTestId = "";
    public string scenarioId = "";
    /// <summary>Free-form extras, logged in their enumeration order; may be absent.</summary>
    public Dictionary<string, string>? customData;
}
