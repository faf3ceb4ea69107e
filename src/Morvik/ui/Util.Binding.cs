using Engine;
using Engine.UI;
using Lua;

namespace morvik;

/// <summary>
/// Script handlers on UI objects: at most one Lua function per object for each of click, pointer down, pointer up,
/// drag and scroll. Removing or clearing a handler releases its function reference and detaches its forwarding.
/// </summary>
public static partial class Util
{
    /// <summary>The bundle that click sounds are loaded from.</summary>
    public const string ClickSoundBundle = "snd/sound";

    private sealed class BindingState
    {
        public readonly Dictionary<GameObject, LuaFunction> mClickEvents = [];
        public readonly Dictionary<GameObject, LuaFunction> mDownEvents = [];
        public readonly Dictionary<GameObject, LuaFunction> mUpEvents = [];
        public readonly Dictionary<GameObject, LuaFunction> mDragEvents = [];
        public readonly Dictionary<GameObject, LuaFunction> mScrollEvents = [];
        public readonly Dictionary<GameObject, (Button Button, Action Listener)> ClickListeners = [];
    }

    private static BindingState B => EngineContext.Current.Get<BindingState>();

    public static Dictionary<GameObject, LuaFunction> mClickEvents => B.mClickEvents;
    public static Dictionary<GameObject, LuaFunction> mDownEvents => B.mDownEvents;
    public static Dictionary<GameObject, LuaFunction> mUpEvents => B.mUpEvents;
    public static Dictionary<GameObject, LuaFunction> mDragEvents => B.mDragEvents;
    public static Dictionary<GameObject, LuaFunction> mScrollEvents => B.mScrollEvents;

    private static Dictionary<GameObject, (Button Button, Action Listener)> ClickListeners => B.ClickListeners;

    private static readonly PointerHandlers Down = new(mDownEvents, (l, f) => l.onDown += (o, e) => f(o, e), l => l.onDown = null);
    private static readonly PointerHandlers Up = new(mUpEvents, (l, f) => l.onUp += (o, e) => f(o, e), l => l.onUp = null);
    private static readonly PointerHandlers Drag = new(mDragEvents, (l, f) => l.onDrag += (o, e) => f(o, e), l => l.onDrag = null);
    private static readonly PointerHandlers Scroll = new(mScrollEvents, (l, f) => l.onScroll += (o, e) => f(o, e), l => l.onScroll = null);

    /// <summary>
    /// Calls the function with the object on each click of its button, after requesting the click sound (when a sound
    /// key is given). An object keeps its first click handler; an object without a button is an error.
    /// </summary>
    public static void AddClick(GameObject? go, LuaFunction? luafunc, string? sound = "")
    {
        if (go is null || luafunc is null || mClickEvents.ContainsKey(go)) return;
        // Rejected before anything is registered, so a later attempt on the same object behaves like a first one.
        var button = go.GetComponent<Button>() ?? throw new InvalidOperationException($"AddClick: '{go.Name}' has no button");
        mClickEvents[go] = luafunc;
        void Listener()
        {
            if (!mClickEvents.TryGetValue(go, out var current) || current != luafunc) return;
            if (!string.IsNullOrEmpty(sound) && !SoundManager.IsEmpty()) SoundManager.Ins.PlaySound(ClickSoundBundle, sound);
            luafunc.Call(go);
        }
        button.OnClick.AddListener(Listener);
        ClickListeners[go] = (button, Listener);
    }

    public static void RemoveClick(GameObject? go)
    {
        if (go is null || !mClickEvents.Remove(go, out var func)) return;
        func.Dispose();
        DetachClick(go);
    }

    public static void ClearClick()
    {
        foreach (var (go, func) in mClickEvents)
        {
            func.Dispose();
            DetachClick(go);
        }
        mClickEvents.Clear();
    }

    private static void DetachClick(GameObject go)
    {
        if (ClickListeners.Remove(go, out var added)) added.Button.OnClick.RemoveListener(added.Listener);
    }

    public static void AddDown(GameObject? go, LuaFunction? luafunc) => Down.Add(go, luafunc);
    public static void RemoveDown(GameObject? go) => Down.Remove(go);
    public static void ClearDown() => Down.Clear();

    public static void AddUp(GameObject? go, LuaFunction? luafunc) => Up.Add(go, luafunc);
    public static void RemoveUp(GameObject? go) => Up.Remove(go);
    public static void ClearUp() => Up.Clear();

    public static void AddDrag(GameObject? go, LuaFunction? luafunc) => Drag.Add(go, luafunc);
    public static void RemoveDrag(GameObject? go) => Drag.Remove(go);
    public static void ClearDrag() => Drag.Clear();

    public static void AddScroll(GameObject? go, LuaFunction? luafunc) => Scroll.Add(go, luafunc);
    public static void RemoveScroll(GameObject? go) => Scroll.Remove(go);
    public static void ClearScroll() => Scroll.Clear();

    /// <summary>One kind of pointer handler: its map and how it hooks into and out of the object's event listener.</summary>
    private sealed class PointerHandlers(
        Dictionary<GameObject, LuaFunction> map,
        Action<EventTriggerListener, Action<GameObject, PointerEvent>> append,
        Action<EventTriggerListener> detach)
    {
        public void Add(GameObject? go, LuaFunction? luafunc)
        {
            if (go is null || luafunc is null || map.ContainsKey(go)) return;
            map[go] = luafunc;
            append(EventTriggerListener.Get(go), (o, e) =>
            {
                if (map.TryGetValue(go, out var current) && current == luafunc) luafunc.Call(o, e);
            });
        }

        public void Remove(GameObject? go)
        {
            if (go is null || !map.Remove(go, out var func)) return;
            func.Dispose();
            Detach(go);
        }

        public void Clear()
        {
            foreach (var (go, func) in map)
            {
                func.Dispose();
                Detach(go);
            }
            map.Clear();
        }

        private void Detach(GameObject go)
        {
            if (!go.IsDestroyed && go.GetComponent<EventTriggerListener>() is { } listener) detach(listener);
        }
    }
}
