namespace Engine.UI;

/// <summary>How a control shows its state on its target graphic.</summary>
public enum Transition { None, ColorTint, SpriteSwap }

/// <summary>The visual state of a control.</summary>
public enum InteractableState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// The base of controls that react to the pointer (buttons, toggles, sliders, input fields): an interactable switch
/// and a transition that tints (on top of its colour) or swaps the sprite of the target graphic for the normal, highlighted,
/// pressed and disabled states.
/// </summary>
public abstract class Interactable : Component, IPointerEnterTarget, IPointerExitTarget, IPointerDownTarget, IPointerUpTarget
{
    private bool _interactable = true;
    private bool _hovered, _pressed;

    public bool IsInteractable { get => _interactable; set { _interactable = value; ApplyState(); } }
    public Transition Transition { get; set; } = Transition.ColorTint;
    /// <summary>The graphic the transition changes; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public Sprite? HighlightedSprite { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }

    private Sprite? _normalSprite;
    private bool _captured;

    public InteractableState State =>
        !_interactable ? InteractableState.Disabled
        : _pressed ? InteractableState.Pressed
        : _hovered ? InteractableState.Highlighted
        : InteractableState.Normal;

    /// <summary>Interactable and enabled on an active object.</summary>
    public bool IsActive => _interactable && IsActiveAndEnabled;

    protected override void OnStart()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyState();
    }

    protected override void OnDisable()
    {
        _hovered = _pressed = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEvent e) { _hovered = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEvent e) { _hovered = false; ApplyState(); }
    public virtual void OnPointerDown(PointerEvent e) { _pressed = true; ApplyState(); }
    public virtual void OnPointerUp(PointerEvent e) { _pressed = false; ApplyState(); }

    private void ApplyState()
    {
        var g = TargetGraphic;
        if (g is null) return;
        if (!_captured)
        {
            _captured = true;
            _normalSprite = (g as Image)?.Sprite;
        }
        switch (Transition)
        {
            case Transition.ColorTint:
                // A tint on top of the graphic's own colour, so colour changes by the game are kept.
                g.Tint = State switch
                {
                    InteractableState.Highlighted => HighlightedColor,
                    InteractableState.Pressed => PressedColor,
                    InteractableState.Disabled => DisabledColor,
                    _ => NormalColor,
                };
                break;
            case Transition.SpriteSwap when g is Image image:
                image.Sprite = State switch
                {
                    InteractableState.Highlighted => HighlightedSprite ?? _normalSprite,
                    InteractableState.Pressed => PressedSprite ?? _normalSprite,
                    InteractableState.Disabled => DisabledSprite ?? _normalSprite,
                    _ => _normalSprite,
                };
                break;
        }
    }
}
