using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The property panel shown while the character is pressed: the base values outside battle, the in-battle
/// values during one. Rebuilt about ten times a second, which is as often as anyone can read it.
/// </summary>
public class ZzPropertyInfoDisplay : Component
{
    public ZzCharacter? character;
    /// <summary>This side's battle driver.</summary>
    public IInBattle? control;
    public Text? text;
    public float timeStart = -100f;
    public float timeGap = 0.1f;

    protected override void OnEnable() => text = GetComponent<Text>();

    protected override void Update()
    {
        float now = World.Time.time;
        if (now - timeStart <= timeGap) return;
        timeStart = now;
        if (character == null || text == null) return;
        text.text = control is { InBattle: true } ? character.GetUsingText() : character.GetCharacterPropertyText();
    }
}
