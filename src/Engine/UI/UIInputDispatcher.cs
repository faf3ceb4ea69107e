using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns pointers (every real finger, else the mouse) into UI events on the top-most graphic under each. Events go to
/// the first object, from the hit upwards through its parents, that has a component for them. Per pointer and frame:
/// enter and exit, then down (and selection), drag start and drag moves, then up, click, drop and drag end, then scroll.
/// A lifted finger also leaves what it was over.
/// </summary>
public sealed class UIInputDispatcher : Component
{
    private sealed class State { public readonly List<UIInputDispatcher> Live = []; }
    private static List<UIInputDispatcher> Live => EngineContext.Current.Get<State>().Live;
    private readonly PointerState _mouse = new(-1);
    private readonly Dictionary<int, PointerState> _fingers = [];
    private readonly List<int> _lifted = [];
    private PointerState _state;
    private GameObject? _selected;

    /// <summary>One pointer's event data, what it hovers and whether it is down.</summary>
    private sealed class PointerState(int id)
    {
        public readonly PointerEvent Event = new() { PointerId = id };
        public readonly List<GameObject> HoverChain = [];
        public bool Down;
    }

    public UIInputDispatcher() => _state = _mouse;

    private PointerEvent ActiveEvent => _state.Event;

    /// <summary>The dispatcher in charge (the first enabled one).</summary>
    public static UIInputDispatcher? Current => Live.FirstOrDefault(static d => d.IsInLoadedScene());

    /// <summary>Pixels the pointer must move while down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    public GameObject? Selected => _selected;
    /// <summary>The mouse pointer's event data (the one a scripted press uses).</summary>
    public PointerEvent Pointer => _mouse.Event;

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();

    protected override void OnUpdate()
    {
        if (Current != this) return;
        Input.UiPass = true;
        try
        {
            if (Input.TouchCount > 0 && !Input.TouchIsMouse)
                ProcessFingers();
            else
                Process(Input.MousePosition, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.MousePresent, Input.MouseScrollDelta);
        }
        finally { Input.UiPass = false; }
        UpdateSelected();
    }

    private void ProcessFingers()
    {
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (!_fingers.TryGetValue(t.FingerId, out var state)) _fingers[t.FingerId] = state = new PointerState(t.FingerId);
            _state = state;
            var lifted = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessCurrent(t.Position, t.Phase == TouchPhase.Began || !state.Down && !lifted, lifted, true, Vector2.Zero);
            if (lifted)
            {
                UpdateHover(null);
                _lifted.Add(t.FingerId);
            }
        }
        foreach (var id in _lifted) _fingers.Remove(id);
        _lifted.Clear();
        _state = _mouse;
    }

    /// <summary>One frame of the mouse pointer; public so a backend or a test can drive it directly.</summary>
    public void Process(Vector2 position, bool pressed, bool released, bool present, Vector2 scroll)
    {
        _state = _mouse;
        ProcessCurrent(position, pressed, released, present, scroll);
    }

    private void UpdateSelected()
    {
        if (_selected is not null && EngineObject.IsAlive(_selected))
            Send<IUpdateSelectedTarget>(_selected, static (t, ev) => t.OnUpdateSelected(ev), bubble: false);
    }

    private void ProcessCurrent(Vector2 position, bool pressed, bool released, bool present, Vector2 scroll)
    {
        var e = ActiveEvent;
        e.Delta = position - e.Position;
        e.Position = position;
        e.ScrollDelta = scroll;
        var hit = present ? Raycast(position) : null;
        e.Hovered = hit;

        UpdateHover(present ? hit : null);
        if (pressed) Press(hit);
        if (_state.Down) Move();
        if (released && _state.Down) Release(hit);
        if (scroll != Vector2.Zero && hit is not null)
            Send<IScrollTarget>(hit, static (t, ev) => t.OnScroll(ev));
    }

    private void Press(GameObject? hit)
    {
        var e = ActiveEvent;
        _state.Down = true;
        e.PressPosition = e.Position;
        e.RawPressed = hit;
        e.EligibleForClick = true;
        e.Dragging = false;
        e.Pressed = hit is null ? null
            : Send<IPointerDownTarget>(hit, static (t, ev) => t.OnPointerDown(ev)) ?? FindHandler<IPointerClickTarget>(hit);
        e.DragTarget = hit is null ? null : FindHandler<IDragTarget>(hit);
        Select(hit is null ? null : FindHandler<ISelectTarget>(hit));
    }

    private void Move()
    {
        var e = ActiveEvent;
        if (e.DragTarget is null || !EngineObject.IsAlive(e.DragTarget)) return;
        if (!e.Dragging && Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold)
        {
            e.Dragging = true;
            Send<IBeginDragTarget>(e.DragTarget, static (t, ev) => t.OnBeginDrag(ev), bubble: false);
            // A drag by another object (a scroll view under a button) takes the press away from the pressed object.
            if (e.Pressed is not null && e.Pressed != e.DragTarget)
            {
                Send<IPointerUpTarget>(e.Pressed, static (t, ev) => t.OnPointerUp(ev), bubble: false);
                e.Pressed = null;
            }
            e.EligibleForClick = false;
        }
        if (e.Dragging && e.Delta != Vector2.Zero)
            Send<IDragTarget>(e.DragTarget, static (t, ev) => t.OnDrag(ev), bubble: false);
    }

    private void Release(GameObject? hit)
    {
        var e = ActiveEvent;
        _state.Down = false;
        if (e.Pressed is not null && EngineObject.IsAlive(e.Pressed))
        {
            var pressed = e.Pressed;
            Send<IPointerUpTarget>(pressed, static (t, ev) => t.OnPointerUp(ev), bubble: false);
            var clickTarget = hit is null ? null : FindHandler<IPointerClickTarget>(hit);
            if (e.EligibleForClick && clickTarget is not null && (clickTarget == pressed || FindHandler<IPointerClickTarget>(pressed) == clickTarget))
                Send<IPointerClickTarget>(clickTarget, static (t, ev) => t.OnPointerClick(ev), bubble: false);
        }
        if (e.Dragging && e.DragTarget is not null && EngineObject.IsAlive(e.DragTarget))
        {
            if (hit is not null) Send<IDropTarget>(hit, static (t, ev) => t.OnDrop(ev));
            Send<IEndDragTarget>(e.DragTarget, static (t, ev) => t.OnEndDrag(ev), bubble: false);
        }
        e.Pressed = null;
        e.RawPressed = null;
        e.DragTarget = null;
        e.Dragging = false;
    }

    private void UpdateHover(GameObject? hit)
    {
        var chain = new List<GameObject>();
        for (var t = hit?.Transform; t is not null; t = t.Parent) chain.Add(t.GameObject);
        var hover = _state.HoverChain;
        // Exits first, deepest first; then enters, outermost first.
        for (var i = 0; i < hover.Count; i++)
        {
            var old = hover[i];
            if (!chain.Contains(old) && EngineObject.IsAlive(old))
                Send<IPointerExitTarget>(old, static (t, ev) => t.OnPointerExit(ev), bubble: false);
        }
        for (var i = chain.Count - 1; i >= 0; i--)
            if (!hover.Contains(chain[i]))
                Send<IPointerEnterTarget>(chain[i], static (t, ev) => t.OnPointerEnter(ev), bubble: false);
        hover.Clear();
        hover.AddRange(chain);
    }

    /// <summary>Makes an object the selected one, telling the old one it lost the selection.</summary>
    public void Select(GameObject? target)
    {
        if (target == _selected) return;
        if (_selected is not null && EngineObject.IsAlive(_selected))
            Send<IDeselectTarget>(_selected, static (t, ev) => t.OnDeselect(ev), bubble: false);
        _selected = target;
        if (target is not null)
            Send<ISelectTarget>(target, static (t, ev) => t.OnSelect(ev), bubble: false);
    }

    /// <summary>The first object from <paramref name="from"/> upwards with an enabled component of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject from) where T : class
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is T && c.IsActiveAndEnabled) return t.GameObject;
        return null;
    }

    /// <summary>Calls every enabled T on the handling object (the target itself or, bubbling, its nearest ancestor with one) and returns that object.</summary>
    private GameObject? Send<T>(GameObject target, Action<T, PointerEvent> call, bool bubble = true) where T : class
    {
        var handler = bubble ? FindHandler<T>(target) : target;
        if (handler is null) return null;
        var e = ActiveEvent;
        e.ResetUse();
        var any = false;
        foreach (var c in handler.Components.ToArray())
        {
            if (c is not T t || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(t, e); }
            catch (Exception ex) { Logger.LogException(ex); }
        }
        return any ? handler : null;
    }

    /// <summary>The top-most object whose raycast-target graphic contains a screen point, or null.</summary>
    public static GameObject? Raycast(Vector2 screen)
    {
        var canvases = Canvas.All;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            GameObject? top = null;
            Visit(canvases[i].Transform, screen, ref top);
            if (top is not null) return top;
        }
        return null;
    }

    /// <summary>Whether a screen point is over any UI that takes pointer hits.</summary>
    public static bool IsOverUI(Vector2 screen) => Raycast(screen) is not null;

    private static void Visit(Transform t, Vector2 screen, ref GameObject? top)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        if (go.GetComponent<Mask>() is { IsActiveAndEnabled: true } mask && !mask.Rect.ContainsWorldPoint(screen)) return;
        if (go.GetComponent<Graphic>() is { IsActiveAndEnabled: true, RaycastTarget: true } g && g.Hits(screen))
            top = go; // later in drawing order is on top
        for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), screen, ref top);
    }
}
