using Engine;
using Engine.UI;

namespace morvik;

/// <summary>
/// Forwards the UI's pointer events on its object to one optional callback per event, called with the object
/// (and the pointer event where the event has one). A missing callback ignores the event.
/// </summary>
public sealed class EventTriggerListener : PointerEventTrigger
{
    public delegate void VoidDelegate(GameObject go);
    public delegate void PEDataDelegate(GameObject go, PointerEvent eventData);
    public delegate void ScorllDelegate(GameObject go, PointerEvent eventData);

    public VoidDelegate? onClick;
    public PEDataDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public PEDataDelegate? onUp;
    public PEDataDelegate? onDrag;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public ScorllDelegate? onScroll;

    /// <summary>The object's listener, added first if it has none.</summary>
    public static EventTriggerListener Get(GameObject go) =>
        go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    public static EventTriggerListener Get(Transform transform) => Get(transform.GameObject);

    public override void OnPointerClick(PointerEvent e) { base.OnPointerClick(e); onClick?.Invoke(GameObject); }
    public override void OnPointerDown(PointerEvent e) { base.OnPointerDown(e); onDown?.Invoke(GameObject, e); }
    public override void OnPointerEnter(PointerEvent e) { base.OnPointerEnter(e); onEnter?.Invoke(GameObject); }
    public override void OnPointerExit(PointerEvent e) { base.OnPointerExit(e); onExit?.Invoke(GameObject); }
    public override void OnPointerUp(PointerEvent e) { base.OnPointerUp(e); onUp?.Invoke(GameObject, e); }
    public override void OnDrag(PointerEvent e) { base.OnDrag(e); onDrag?.Invoke(GameObject, e); }
    public override void OnSelect(PointerEvent e) { base.OnSelect(e); onSelect?.Invoke(GameObject); }
    public override void OnUpdateSelected(PointerEvent e) { base.OnUpdateSelected(e); onUpdateSelect?.Invoke(GameObject); }
    public override void OnScroll(PointerEvent e) { base.OnScroll(e); onScroll?.Invoke(GameObject, e); }
}
