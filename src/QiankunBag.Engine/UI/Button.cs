namespace QiankunBag.Engine;

/// <summary>A button: a click (press and release on it without dragging) runs its listeners while interactable.</summary>
public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private readonly List<Action> _onClick = new();

    /// <summary>Whether presses are accepted; a button that is not draws in grey.</summary>
    public bool interactable = true;

    /// <summary>How it looks under the pointer and while held.</summary>
    public ButtonLook look = ButtonLook.Default;

    /// <summary>Whether the pointer is held down on it.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Adds a click listener.</summary>
    public void AddListener(Action a) => _onClick.Add(a);

    /// <summary>Removes every click listener.</summary>
    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>Runs the listeners as a click would (when interactable).</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        foreach (var a in _onClick.ToArray()) a();
    }

    /// <summary>The sound of a click by the pointer; null takes the sound board's <see cref="SoundBoard.ButtonSound"/>, "" none.</summary>
    public string? clickSound;

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData e)
    {
        if (interactable && isActiveAndEnabled) World.Sound.PlayEffect(clickSound ?? World.Sound.ButtonSound, 0.6f, 0, 0.05f);
        Click();
    }
    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e) => IsPressed = interactable;
    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e) => IsPressed = false;
}
