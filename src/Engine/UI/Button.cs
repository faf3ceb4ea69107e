namespace Engine.UI;

/// <summary>A control that calls its <see cref="OnClick"/> listeners when clicked while interactable.</summary>
public sealed class Button : Interactable, IPointerClickTarget
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (IsActive) OnClick.Invoke();
    }

    /// <summary>Clicks the button as the pointer would.</summary>
    public void Press() => OnPointerClick(UIInputDispatcher.Current?.Pointer ?? new PointerEvent());
}
