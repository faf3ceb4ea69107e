using System.Numerics;

namespace Engine.UI;

/// <summary>The state of the pointer that UI events carry: where it is, where it went down, and which objects it is engaged with.</summary>
public sealed class PointerEvent
{
    /// <summary>-1 for the mouse, else the finger id.</summary>
    public int PointerId { get; internal set; } = -1;
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The top-most object under the pointer.</summary>
    public GameObject? Hovered { get; internal set; }
    /// <summary>The object that took the press (received pointer down), if any.</summary>
    public GameObject? Pressed { get; internal set; }
    /// <summary>The object the pointer went down on, handler or not.</summary>
    public GameObject? RawPressed { get; internal set; }
    /// <summary>The object that receives drag events for this press.</summary>
    public GameObject? DragTarget { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>A release over the pressed object still clicks; false once a drag has taken over the press.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Frames pass on; set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUse() => Used = false;
}
