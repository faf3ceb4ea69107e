namespace Engine;

/// <summary>A component told when the pointer is pressed over its object's collider, released after such a press, and moved while held.</summary>
public interface IPointerEvents
{
    void OnMouseDown();

    void OnMouseUp();

    /// <summary>Every frame while the pointer, pressed over the object, is held and moved.</summary>
    void OnMouseDrag();
}
