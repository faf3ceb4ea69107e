/*
 * Routes each event method through Raise, which looks up the event stored for that kind and
 * invokes it with the same PointerEvent. AddListener creates that stored event on first use, so a
 * kind nobody has listened to has no entry and raising it does nothing. The class implements the
 * target interfaces itself, so its object qualifies as a target for these kinds even with no
 * listeners.
 */
namespace Engine.UI;

/// <summary>
/// Receives every UI event on its object and calls the listeners added for that kind. Derived triggers override
/// the event methods to forward events their own way.
/// </summary>
public class PointerEventTrigger : Component,
    IPointerEnterTarget, IPointerExitTarget, IPointerDownTarget, IPointerUpTarget, IPointerClickTarget,
    IBeginDragTarget, IDragTarget, IEndDragTarget, IDropTarget, IScrollTarget, ISelectTarget, IDeselectTarget, IUpdateSelectedTarget
{
    /// <summary>
    /// Entries are created by AddListener and stay after their last listener is removed.
    /// </summary>
    private readonly Dictionary<PointerEventKind, UIEvent<PointerEvent>> _listeners = [];

    public void AddListener(PointerEventKind kind, Action<PointerEvent> listener)
    {
        if (!_listeners.TryGetValue(kind, out var ev)) _listeners[kind] = ev = new UIEvent<PointerEvent>();
        ev.AddListener(listener);
    }

    /// <summary>
    /// Removing from a kind that never had a listener does nothing.
    /// </summary>
    public void RemoveListener(PointerEventKind kind, Action<PointerEvent> listener)
    {
        if (_listeners.TryGetValue(kind, out var ev)) ev.RemoveListener(listener);
    }

    private void Raise(PointerEventKind kind, PointerEvent e)
    {
        if (_listeners.TryGetValue(kind, out var ev)) ev.Invoke(e);
    }

    /// <summary>
    /// An override that does not call the base method keeps that kind's listeners from running,
    /// since Raise is private and reached only through these methods.
    /// </summary>
    public virtual void OnPointerEnter(PointerEvent e) => Raise(PointerEventKind.PointerEnter, e);
    public virtual void OnPointerExit(PointerEvent e) => Raise(PointerEventKind.PointerExit, e);
    public virtual void OnPointerDown(PointerEvent e) => Raise(PointerEventKind.PointerDown, e);
    public virtual void OnPointerUp(PointerEvent e) => Raise(PointerEventKind.PointerUp, e);
    public virtual void OnPointerClick(PointerEvent e) => Raise(PointerEventKind.PointerClick, e);
    public virtual void OnBeginDrag(PointerEvent e) => Raise(PointerEventKind.BeginDrag, e);
    public virtual void OnDrag(PointerEvent e) => Raise(PointerEventKind.Drag, e);
    public virtual void OnEndDrag(PointerEvent e) => Raise(PointerEventKind.EndDrag, e);
    public virtual void OnDrop(PointerEvent e) => Raise(PointerEventKind.Drop, e);
    public virtual void OnScroll(PointerEvent e) => Raise(PointerEventKind.Scroll, e);
    public virtual void OnSelect(PointerEvent e) => Raise(PointerEventKind.Select, e);
    public virtual void OnDeselect(PointerEvent e) => Raise(PointerEventKind.Deselect, e);
    public virtual void OnUpdateSelected(PointerEvent e) => Raise(PointerEventKind.UpdateSelected, e);
}
