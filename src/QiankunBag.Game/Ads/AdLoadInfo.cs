namespace QiankunBag.Game;

/// <summary>One load attempt behind a mediated ad.</summary>
public sealed class AdLoadInfo
{
    public string mediationRit = "";
    public string adnName = "";
    public string adType = "";
    public int errCode;
    public string errMsg = "";
}
