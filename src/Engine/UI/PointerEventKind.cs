namespace Engine.UI;

/// <summary>The UI events a pointer-event trigger can forward.</summary>
public enum PointerEventKind
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag, Drop, Scroll,
    Select, Deselect, UpdateSelected,
}
