using QiankunBag.Engine;

namespace QiankunBag.Game;

// The character's own display hooks: the property panel shown while the character is pressed, and the
// full-health refill that effects call.
public partial class ZzCharacter : IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData e)
    {
        if (PropertyPanel != null) PropertyPanel.SetActive(true);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (PropertyPanel != null) PropertyPanel.SetActive(false);
    }

    /// <summary>Health just below the maximum, the same margin a battle starts with.</summary>
    public void RecoverySelf()
    {
        CurrentHp = MaxHpUse - 0.001f;
    }
}
