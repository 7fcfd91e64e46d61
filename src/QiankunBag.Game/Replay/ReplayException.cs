namespace QiankunBag.Game;

/// <summary>Why a file was not taken as a replay.</summary>
public enum ReplayRefusal
{
    /// <summary>Not a replay at all, or one so damaged (cut short, hostile, another version) that it cannot be played.</summary>
    NotAReplay = 0,
    /// <summary>A sound replay of a battle fought on other items or buffs.</summary>
    OtherContent = 1,
}

/// <summary>A file refused as a replay, with a message that says plainly why (it never quotes much of the file).</summary>
public sealed class ReplayException(ReplayRefusal refusal, string message) : Exception(message)
{
    public ReplayRefusal Refusal { get; } = refusal;
}
