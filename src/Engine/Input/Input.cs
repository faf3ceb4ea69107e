using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// The input state of the current frame. A backend (the window or a test's simulator) feeds raw state through
/// the Set/Add members at any time; <see cref="NewFrame"/> at the start of each frame publishes it, so
/// "down this frame" and "up this frame" hold for exactly one frame.
/// Screen positions are pixels with the origin at the bottom left.
/// </summary>
public static class Input
{
    private const int MouseButtons = 3;
    private static readonly bool[] RawButtons = new bool[MouseButtons];
    private static readonly bool[] Buttons = new bool[MouseButtons];
    private static readonly bool[] PreviousButtons = new bool[MouseButtons];
    private static readonly HashSet<Key> RawKeys = [];
    private static readonly HashSet<Key> Keys = [];
    private static readonly HashSet<Key> PreviousKeys = [];
    private static readonly HashSet<Key> PressedSinceFrame = [];
    private static readonly StringBuilder RawText = new();
    private static readonly List<Touch> RawTouches = [];
    private static readonly List<Touch> Touches = [];
    private static Vector2 _rawPointer;
    private static Vector2 _previousPointer;
    private static Vector2 _rawScroll;

    public static Vector2 MousePosition { get; private set; }
    public static Vector2 MouseScrollDelta { get; private set; }
    /// <summary>Text typed since the last frame (printable characters only).</summary>
    public static string InputString { get; private set; } = "";
    /// <summary>When no real touch is fed, the held left mouse button acts as finger 0.</summary>
    public static bool TouchFromMouse { get; set; } = true;
    public static bool MousePresent { get; set; } = true;

    public static bool GetMouseButton(int button) => (uint)button < MouseButtons && Buttons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && Buttons[button] && !PreviousButtons[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && !Buttons[button] && PreviousButtons[button];

    public static bool GetKey(Key key) => Keys.Contains(key);
    public static bool GetKeyDown(Key key) => Keys.Contains(key) && !PreviousKeys.Contains(key);
    public static bool GetKeyUp(Key key) => !Keys.Contains(key) && PreviousKeys.Contains(key);
    /// <summary>The back button (Escape on desktop) went down this frame.</summary>
    public static bool BackPressed => GetKeyDown(Key.Back);

    public static int TouchCount => Touches.Count;
    public static Touch GetTouch(int index) => Touches[index];

    // Feeding, by the backend.

    public static void SetPointer(Vector2 screenPosition) => _rawPointer = screenPosition;
    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button < MouseButtons) RawButtons[button] = down;
    }
    public static void AddScroll(Vector2 delta) => _rawScroll += delta;

    public static void SetKey(Key key, bool down)
    {
        if (down)
        {
            RawKeys.Add(key);
            PressedSinceFrame.Add(key);
        }
        else
            RawKeys.Remove(key);
    }

    public static void AddText(char c)
    {
        if (!char.IsControl(c)) RawText.Append(c);
    }

    /// <summary>Replaces the real touches of the next frame (a multi-touch backend calls this once per frame).</summary>
    public static void SetTouches(IEnumerable<Touch> touches)
    {
        RawTouches.Clear();
        RawTouches.AddRange(touches);
    }

    /// <summary>Publishes the fed state as this frame's input. Called by the frame loop before any update.</summary>
    public static void NewFrame()
    {
        Array.Copy(Buttons, PreviousButtons, MouseButtons);
        Array.Copy(RawButtons, Buttons, MouseButtons);
        PreviousKeys.Clear();
        PreviousKeys.UnionWith(Keys);
        Keys.Clear();
        Keys.UnionWith(RawKeys);
        // A key pressed and released between two frames still counts as down for one frame.
        foreach (var k in PressedSinceFrame)
            if (!PreviousKeys.Contains(k)) Keys.Add(k);
        PressedSinceFrame.Clear();

        _previousPointer = MousePosition;
        MousePosition = _rawPointer;
        MouseScrollDelta = _rawScroll;
        _rawScroll = Vector2.Zero;
        InputString = RawText.ToString();
        RawText.Clear();

        Touches.Clear();
        if (RawTouches.Count > 0)
            Touches.AddRange(RawTouches);
        else if (TouchFromMouse && (Buttons[0] || PreviousButtons[0]))
            Touches.Add(new Touch(0, MousePosition, MousePosition - _previousPointer, MouseTouchPhase()));
    }

    private static TouchPhase MouseTouchPhase() =>
        GetMouseButtonDown(0) ? TouchPhase.Began
        : GetMouseButtonUp(0) ? TouchPhase.Ended
        : MousePosition != _previousPointer ? TouchPhase.Moved
        : TouchPhase.Stationary;

    /// <summary>Forgets all input (engine reset between tests).</summary>
    public static void Reset()
    {
        Array.Clear(RawButtons);
        Array.Clear(Buttons);
        Array.Clear(PreviousButtons);
        RawKeys.Clear();
        Keys.Clear();
        PreviousKeys.Clear();
        PressedSinceFrame.Clear();
        RawText.Clear();
        RawTouches.Clear();
        Touches.Clear();
        _rawPointer = _previousPointer = _rawScroll = Vector2.Zero;
        MousePosition = MouseScrollDelta = Vector2.Zero;
        InputString = "";
        TouchFromMouse = true;
        MousePresent = true;
    }
}
