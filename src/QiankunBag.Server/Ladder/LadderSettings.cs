/*
 * Turns configuration text into one checked settings record for the ladder. From reads each key
 * through Read, fills in a default where the key is absent or empty, then checks the ranges and
 * throws SettingsException naming the key at fault. LadderSetup calls it before looking at
 * Enabled, so a bad number is refused even when the ladder is off.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using QiankunBag.Server.Hosting;

namespace QiankunBag.Server.Ladder;

/// <summary>The ladder's settings: whether it runs, how many cores its battles may use, how much each build is tried.</summary>
public sealed record LadderSettings(bool Enabled, int Cores, int MinBattles, double RefineBattlesPerSecond, TimeSpan BattleTimeLimit)
{
    public const string EnabledKey = "Ladder:Enabled";
    public const string CoresKey = "Ladder:Cores";
    public const string MinBattlesKey = "Ladder:MinBattles";
    public const string RefineKey = "Ladder:RefineBattlesPerSecond";
    public const string TimeLimitKey = "Ladder:BattleTimeLimitMilliseconds";

    public static LadderSettings From(IConfiguration config)
    {
        bool enabled = Read<bool>(config, EnabledKey, "true or false") ?? true;
        int cores = Read<int>(config, CoresKey, "a whole number") ?? 1;
        int min = Read<int>(config, MinBattlesKey, "a whole number") ?? 20;
        // Shared by the workers: with 4 cores and a rate of 2, each waits 4 / 2 = 2 seconds
        // between refine battles. A set 0 stays 0 and turns refining off.
        double refine = Read<double>(config, RefineKey, "a number") ?? 2;
        // generous: a battle of the largest bags takes milliseconds, and a loaded machine must not set a fair build aside
        int limit = Read<int>(config, TimeLimitKey, "a whole number") ?? 10000;
        if (cores < 1 || cores > Environment.ProcessorCount)
            throw new SettingsException($"setting {CoresKey} must be between 1 and {Environment.ProcessorCount}, not {cores}");
        if (min < 1)
            throw new SettingsException($"setting {MinBattlesKey} must be at least 1, not {min}");
        // NaN passes the "below 0" test, so finiteness is checked separately.
        if (refine < 0 || !double.IsFinite(refine))
            throw new SettingsException($"setting {RefineKey} must be 0 or more, not {refine}");
        if (limit < 10)
            throw new SettingsException($"setting {TimeLimitKey} must be at least 10, not {limit}");
        return new LadderSettings(enabled, cores, min, refine, TimeSpan.FromMilliseconds(limit));
    }

    private static T? Read<T>(IConfiguration config, string key, string kind) where T : struct, IParsable<T>
    {
        var text = config[key];
        if (string.IsNullOrEmpty(text)) return null;
        // Invariant culture makes "0.5" read alike under any locale; text of only spaces fails
        // here instead of taking the default.
        if (T.TryParse(text.Trim(), CultureInfo.InvariantCulture, out var value)) return value;
        throw new SettingsException($"setting {key} must be {kind}, not '{text}'");
    }
}
