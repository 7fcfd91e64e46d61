namespace QiankunBag.Game;

/// <summary>One page of the introduction, as authored in content/intro.json.</summary>
public sealed class ZzIntroInfo
{
    public string title = "";
    public string description = "";
}
