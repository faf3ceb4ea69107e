using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Engine.MonoGame;

/// <summary>Feeds the window's mouse, keyboard and touches into the engine's input each frame (y flipped to grow upwards).</summary>
internal sealed class MonoGameInputFeed
{
    private static readonly (XnaKeys Xna, Key Key)[] KeyMap = BuildKeyMap();
    private int _lastWheel, _lastHorizontalWheel;
    private bool _first = true;

    public void Poll(int screenHeight)
    {
        var mouse = Mouse.GetState();
        Input.SetPointer(new Vector2(mouse.X, screenHeight - mouse.Y));
        Input.SetMouseButton(0, mouse.LeftButton == ButtonState.Pressed);
        Input.SetMouseButton(1, mouse.RightButton == ButtonState.Pressed);
        Input.SetMouseButton(2, mouse.MiddleButton == ButtonState.Pressed);
        if (!_first)
            Input.AddScroll(new Vector2(mouse.HorizontalScrollWheelValue - _lastHorizontalWheel, mouse.ScrollWheelValue - _lastWheel) / 120f);
        _first = false;
        _lastWheel = mouse.ScrollWheelValue;
        _lastHorizontalWheel = mouse.HorizontalScrollWheelValue;

        var keyboard = Keyboard.GetState();
        foreach (var (xna, key) in KeyMap)
            Input.SetKey(key, keyboard.IsKeyDown(xna));
        Input.SetKey(Key.Shift, (keyboard.IsKeyDown(XnaKeys.LeftShift) || keyboard.IsKeyDown(XnaKeys.RightShift)));
        Input.SetKey(Key.Control, (keyboard.IsKeyDown(XnaKeys.LeftControl) || keyboard.IsKeyDown(XnaKeys.RightControl)));
        Input.SetKey(Key.Alt, (keyboard.IsKeyDown(XnaKeys.LeftAlt) || keyboard.IsKeyDown(XnaKeys.RightAlt)));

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

    private static (XnaKeys, Key)[] BuildKeyMap()
    {
        var map = new List<(XnaKeys, Key)>
        {
            (XnaKeys.Escape, Key.Back), (XnaKeys.Enter, Key.Enter), (XnaKeys.Tab, Key.Tab), (XnaKeys.Back, Key.Backspace),
            (XnaKeys.Delete, Key.Delete), (XnaKeys.Left, Key.Left), (XnaKeys.Right, Key.Right), (XnaKeys.Up, Key.Up),
            (XnaKeys.Down, Key.Down), (XnaKeys.Home, Key.Home), (XnaKeys.End, Key.End), (XnaKeys.Space, Key.Space),
        };
        for (var i = 0; i < 26; i++) map.Add((XnaKeys.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) map.Add((XnaKeys.D0 + i, Key.D0 + i));
        for (var i = 0; i < 12; i++) map.Add((XnaKeys.F1 + i, Key.F1 + i));
        return [.. map];
    }
}
