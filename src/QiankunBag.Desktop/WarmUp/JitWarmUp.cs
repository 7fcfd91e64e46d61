using System.Diagnostics.CodeAnalysis;

namespace QiankunBag.Desktop;

/// <summary>
/// Whether the program compiles its code as it runs: only then is there code to compile ahead of the frame
/// that needs it (the battle rehearsal, the text page's methods) and IL to read the game's texts from. The
/// program compiled ahead of time has none of that, and its compiler drops what this guards.
/// </summary>
internal static class JitWarmUp
{
    public const string Switch = "QiankunBag.JitWarmUp";

    [FeatureSwitchDefinition(Switch)]
    [FeatureGuard(typeof(RequiresUnreferencedCodeAttribute))]
    [FeatureGuard(typeof(RequiresDynamicCodeAttribute))]
    [FeatureGuard(typeof(RequiresAssemblyFilesAttribute))]
    // what needs unreferenced code or assembly files is guarded by the switch itself, which the AOT build sets
    // false and its compiler replaces by that constant (Trim="true" in the project): the analyzer cannot see that
#pragma warning disable IL4000
    public static bool Enabled => System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported
                                  && (!AppContext.TryGetSwitch(Switch, out var on) || on);
#pragma warning restore IL4000
}
