using System.Numerics;
using Microsoft.Xna.Framework.Input.Touch;

namespace Engine.MonoGame;

/// <summary>
/// Feeds the window's input events into the engine's input at the start of each frame, in the order they happened
/// (y flipped to grow upwards). A press and release inside one frame both reach the engine, and the engine shows such a
/// tap as held for that frame and released in the next. So that no press merges into another, a press of a key or
/// button that already changed this frame, or was tapped in the last one, waits with all later events for the next frame.
/// </summary>
internal sealed class MonoGameInputFeed : IDisposable
{
    private readonly SdlEventWatch _events = new();
    // Keys by their value, mouse buttons as -1 - button.
    private readonly HashSet<int> _changed = [], _pressed = [];
    private HashSet<int> _tapped = [], _tappedBefore = [];

    public void Poll(int screenHeight)
    {
        (_tapped, _tappedBefore) = (_tappedBefore, _tapped);
        _tapped.Clear();
        _changed.Clear();
        _pressed.Clear();
        while (_events.TryPeek(out var e) && Feed(e, screenHeight)) _events.Dequeue();
        PollTouches(screenHeight);
    }

    /// <summary>Hands one event to the engine; false when it must wait for the next frame.</summary>
    private bool Feed(WindowEvent e, int screenHeight)
    {
        var pointer = new Vector2(e.Value.X, screenHeight - e.Value.Y);
        switch (e.Kind)
        {
            case WindowEventKind.KeyDown or WindowEventKind.KeyUp:
                if (!Change((int)e.Key, e.Kind == WindowEventKind.KeyDown)) return false;
                Input.SetKey(e.Key, e.Kind == WindowEventKind.KeyDown);
                break;
            case WindowEventKind.ButtonDown or WindowEventKind.ButtonUp:
                if (!Change(-1 - e.Button, e.Kind == WindowEventKind.ButtonDown)) return false;
                Input.SetPointer(pointer);
                Input.SetMouseButton(e.Button, e.Kind == WindowEventKind.ButtonDown);
                break;
            case WindowEventKind.Motion:
                Input.SetPointer(pointer);
                break;
            case WindowEventKind.Wheel:
                Input.AddScroll(e.Value);
                break;
        }
        return true;
    }

    /// <summary>Records a change of a key or button; false when it must wait for the next frame.</summary>
    private bool Change(int control, bool down)
    {
        if (down)
        {
            if (_changed.Contains(control) || _tappedBefore.Contains(control)) return false;
            _pressed.Add(control);
        }
        else if (_pressed.Contains(control))
            _tapped.Add(control);
        _changed.Add(control);
        return true;
    }

    private static void PollTouches(int screenHeight)
    {
        var touches = TouchPanel.GetCapabilities().IsConnected ? TouchPanel.GetState() : default;
        if (touches.Count > 0)
            Input.SetTouches(touches.Select(t => new Touch(t.Id, new Vector2(t.Position.X, screenHeight - t.Position.Y), Vector2.Zero, Phase(t.State))));
        else
            Input.SetTouches([]);
    }

    private static TouchPhase Phase(TouchLocationState s) => s switch
    {
        TouchLocationState.Pressed => TouchPhase.Began,
        TouchLocationState.Moved => TouchPhase.Moved,
        TouchLocationState.Released => TouchPhase.Ended,
        _ => TouchPhase.Canceled,
    };

    public void Dispose() => _events.Dispose();
}
