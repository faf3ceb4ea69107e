namespace Engine.UI;

/// <summary>Receives the pointer entering its object's rectangle (or a child's).</summary>
public interface IPointerEnterTarget { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitTarget { void OnPointerExit(PointerEvent e); }
public interface IPointerDownTarget { void OnPointerDown(PointerEvent e); }
/// <summary>Receives the release of a press that went down on its object.</summary>
public interface IPointerUpTarget { void OnPointerUp(PointerEvent e); }
/// <summary>Receives a press and release on the same object, without a drag taking the press in between.</summary>
public interface IPointerClickTarget { void OnPointerClick(PointerEvent e); }
public interface IBeginDragTarget { void OnBeginDrag(PointerEvent e); }
/// <summary>Receives every pointer move of a drag; an object that wants drags implements at least this.</summary>
public interface IDragTarget { void OnDrag(PointerEvent e); }
public interface IEndDragTarget { void OnEndDrag(PointerEvent e); }
/// <summary>Receives the end of a drag that is released over its object.</summary>
public interface IDropTarget { void OnDrop(PointerEvent e); }
public interface IScrollTarget { void OnScroll(PointerEvent e); }
/// <summary>Becomes the selected object when pressed (input fields, for example).</summary>
public interface ISelectTarget { void OnSelect(PointerEvent e); }
public interface IDeselectTarget { void OnDeselect(PointerEvent e); }
/// <summary>Called every frame while its object is selected.</summary>
public interface IUpdateSelectedTarget { void OnUpdateSelected(PointerEvent e); }
