/*
 * Turns ad reports into multi-line log entries, one Info call per report, so the fields of one ad
 * stay together in the log. ZzRewardAd.LogMediationInfo decides which reports come here and passes
 * the name of the getter as the label.
 */
using System.Text;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>The log lines of the ad service's price and load reports.</summary>
public static class ZzLogUtils
{
    public static void LogMediationAdEcpmInfo(GameLog log, AdEcpmInfo info, string methodName)
    {
        var custom = new StringBuilder();
        // Pairs are joined as "key: value " with a trailing space, so a=1 and b=2 print as "a: 1
        // b: 2 "; a null dictionary leaves the field blank.
        if (info.customData != null)
            foreach (var (key, value) in info.customData) custom.Append(key).Append(": ").Append(value).Append(' ');
        // Null strings concatenate as empty text, so a missing field still keeps its label.
        log.Info("Kestrav " + methodName
            + ",\nsdkName: " + info.sdkName
            + ",\ncustomSdkNam: " + info.customSdkName
            + ",\nslotId: " + info.slotId
            + ",\nlevelTag: " + info.levelTag
            + ",\necpm: " + info.ecpm
            + ",\nreqBiddingType: " + info.reqBiddingType.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ",\nerrorMsg: " + info.errorMsg
            + ",\nrequestId: " + info.requestId
            + ",\nritType: " + info.ritType
            + ",\nsegmentId: " + info.segmentId
            + ",\nchannel: " + info.channel
            + ",\nsubChannel: " + info.subChannel
            + ",\nabTestId: " + info.abTestId
            + ",\nscenarioId: " + info.scenarioId
            + ",\ncustomData: " + custom);
    }

    public static void LogAdLoadInfo(GameLog log, AdLoadInfo item)
    {
        log.Info("Kestrav GetAdLoadInfo,\nmediationRit: " + item.mediationRit
            + ",\nadnName: " + item.adnName
            + ",\nadType: " + item.adType
            + ",\nerrCode: " + item.errCode.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ",\nerrMsg: " + item.errMsg);
    }
}
