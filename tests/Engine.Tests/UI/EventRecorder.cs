using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Writes every UI event it receives into a shared log as "object:event".</summary>
public class EventRecorder : Component, IPointerEnterTarget, IPointerExitTarget, IPointerDownTarget, IPointerUpTarget, IPointerClickTarget
{
    // Per engine, so tests running side by side keep their own logs.
    private sealed class Shared { public readonly List<string> Log = []; }
    public static List<string> Log => EngineContext.Current.Get<Shared>().Log;

    protected void Write(string ev) => Log.Add($"{GameObject.Name}:{ev}");

    public void OnPointerEnter(PointerEvent e) => Write("enter");
    public void OnPointerExit(PointerEvent e) => Write("exit");
    public void OnPointerDown(PointerEvent e) => Write("down");
    public void OnPointerUp(PointerEvent e) => Write("up");
    public void OnPointerClick(PointerEvent e) => Write("click");
}

/// <summary>Also takes drags, drops and scrolls.</summary>
public sealed class DragRecorder : EventRecorder, IBeginDragTarget, IDragTarget, IEndDragTarget, IDropTarget, IScrollTarget
{
    public void OnBeginDrag(PointerEvent e) => Write("begindrag");
    public void OnDrag(PointerEvent e) => Write("drag");
    public void OnEndDrag(PointerEvent e) => Write("enddrag");
    public void OnDrop(PointerEvent e) => Write("drop");
    public void OnScroll(PointerEvent e) => Write("scroll");
}
