namespace Engine.UI;

/// <summary>
/// Clips everything below its object to its rectangle (the screen-aligned bounds, drawn with a scissor), and hides
/// pointer hits outside it. The object's own graphic is drawn unless <see cref="ShowGraphic"/> is off.
/// </summary>
public sealed class Mask : Component
{
    public bool ShowGraphic { get; set; } = true;

    public UIRect Rect => GameObject.Rect ?? GameObject.AddComponent<UIRect>();
}
