using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// The input state of the current frame. A backend (the window or a test's simulator) feeds raw state through
/// the Set/Add members at any time; the first read in a frame publishes what was fed, so every reader in that frame
/// sees the same state and "down this frame" and "up this frame" hold for exactly one frame.
/// Screen positions are pixels with the origin at the bottom left.
/// </summary>
public static class Input
{
    private const int MouseButtons = 3;
    private sealed class State
    {
        public readonly bool[] RawButtons = new bool[MouseButtons], Buttons = new bool[MouseButtons], PreviousButtons = new bool[MouseButtons], ClickedSincePublish = new bool[MouseButtons];
        public readonly HashSet<Key> RawKeys = [], Keys = [], PreviousKeys = [], PressedSinceFrame = [];
        public readonly StringBuilder RawText = new();
        public readonly List<Touch> RawTouches = [], Touches = [];
        public Vector2 RawPointer, PreviousPointer, RawScroll, MousePosition, ScrollDelta;
        public long PublishedFrame = -1;
        public string InputString = "";
        public bool TouchIsMouse, TouchFromMouse = true, MousePresent = true;
        public bool Captured, UiPass;
    }

    private static State S => EngineContext.Current.Get<State>();
    private static bool[] RawButtons => S.RawButtons;
    private static bool[] Buttons => S.Buttons;
    private static bool[] PreviousButtons => S.PreviousButtons;
    private static bool[] ClickedSincePublish => S.ClickedSincePublish;
    private static HashSet<Key> RawKeys => S.RawKeys;
    private static HashSet<Key> Keys => S.Keys;
    private static HashSet<Key> PreviousKeys => S.PreviousKeys;
    private static HashSet<Key> PressedSinceFrame => S.PressedSinceFrame;
    private static StringBuilder RawText => S.RawText;
    private static List<Touch> RawTouches => S.RawTouches;
    private static List<Touch> Touches => S.Touches;
    private static ref Vector2 _rawPointer => ref S.RawPointer;
    private static ref Vector2 _previousPointer => ref S.PreviousPointer;
    private static ref Vector2 _rawScroll => ref S.RawScroll;

    private static ref long _publishedFrame => ref S.PublishedFrame;
    private static ref Vector2 _mousePosition => ref S.MousePosition;
    private static ref Vector2 _scrollDelta => ref S.ScrollDelta;
    private static ref string _inputString => ref S.InputString;

    public static Vector2 MousePosition => Current(ref _mousePosition);
    public static Vector2 MouseScrollDelta => Open() ? _scrollDelta : default;
    /// <summary>Text typed since the last frame (printable characters only).</summary>
    public static string InputString
    {
        get
        {
            return Open() ? _inputString : "";
        }
    }
    /// <summary>When no real touch is fed, the held left mouse button acts as finger 0.</summary>
    public static bool TouchFromMouse { get => S.TouchFromMouse; set => S.TouchFromMouse = value; }

    /// <summary>
    /// Set while a screen above the game takes all input (a full-screen ad): the game then reads no buttons, keys,
    /// touches, text or scrolling, while the UI's own dispatch still does, so that screen's buttons work.
    /// </summary>
    public static bool Captured { get => S.Captured; set => S.Captured = value; }

    /// <summary>Set by the UI's dispatch while it reads the frame's input.</summary>
    internal static bool UiPass { set => S.UiPass = value; }

    private static bool Open()
    {
        Publish();
        var s = S;
        return !s.Captured || s.UiPass;
    }
    public static bool MousePresent { get => S.MousePresent; set => S.MousePresent = value; }

    public static bool GetMouseButton(int button) => Open() && (uint)button < MouseButtons && Buttons[button];
    public static bool GetMouseButtonDown(int button) => Open() && (uint)button < MouseButtons && Buttons[button] && !PreviousButtons[button];
    public static bool GetMouseButtonUp(int button) => Open() && (uint)button < MouseButtons && !Buttons[button] && PreviousButtons[button];

    public static bool GetKey(Key key) => Open() && Keys.Contains(key);
    public static bool GetKeyDown(Key key) => Open() && Keys.Contains(key) && !PreviousKeys.Contains(key);
    public static bool GetKeyUp(Key key) => Open() && !Keys.Contains(key) && PreviousKeys.Contains(key);
    /// <summary>A key of the host's own (screenshots, the dev overlay) went down this frame; <see cref="Captured"/> does not hide it.</summary>
    public static bool HostKeyDown(Key key) => Publish() && Keys.Contains(key) && !PreviousKeys.Contains(key);
    /// <summary>The back button (Escape on desktop) went down this frame.</summary>
    public static bool BackPressed => GetKeyDown(Key.Back);

    public static int TouchCount => Open() ? Touches.Count : 0;
    /// <summary>The touches of this frame are finger 0 built from the mouse, not real fingers.</summary>
    public static bool TouchIsMouse => Open() && _touchIsMouse;
    private static ref bool _touchIsMouse => ref S.TouchIsMouse;
    public static Touch GetTouch(int index) => Open() ? Touches[index] : default;

    // Feeding, by the backend.

    public static void SetPointer(Vector2 screenPosition) => _rawPointer = screenPosition;
    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= MouseButtons) return;
        RawButtons[button] = down;
        if (down) ClickedSincePublish[button] = true;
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

    private static Vector2 Current(ref Vector2 field)
    {
        Publish();
        return field;
    }

    /// <summary>Publishes the fed state once per frame; always true so it can lead a condition.</summary>
    private static bool Publish()
    {
        if (_publishedFrame == Time.FrameCount) return true;
        _publishedFrame = Time.FrameCount;
        Array.Copy(Buttons, PreviousButtons, MouseButtons);
        for (var b = 0; b < MouseButtons; b++)
        {
            // A click that went down and up between two frames still counts as held for one frame.
            Buttons[b] = RawButtons[b] || (ClickedSincePublish[b] && !PreviousButtons[b]);
            ClickedSincePublish[b] = false;
        }
        PreviousKeys.Clear();
        PreviousKeys.UnionWith(Keys);
        Keys.Clear();
        Keys.UnionWith(RawKeys);
        // A key pressed and released between two frames still counts as down for one frame.
        foreach (var k in PressedSinceFrame)
            if (!PreviousKeys.Contains(k)) Keys.Add(k);
        PressedSinceFrame.Clear();

        _previousPointer = _mousePosition;
        _mousePosition = _rawPointer;
        _scrollDelta = _rawScroll;
        _rawScroll = Vector2.Zero;
        _inputString = RawText.ToString();
        RawText.Clear();

        Touches.Clear();
        _touchIsMouse = false;
        if (RawTouches.Count > 0)
            Touches.AddRange(RawTouches);
        else if (TouchFromMouse && (Buttons[0] || PreviousButtons[0]))
        {
            Touches.Add(new Touch(0, _mousePosition, _mousePosition - _previousPointer, MouseTouchPhase()));
            _touchIsMouse = true;
        }
        return true;
    }

    private static TouchPhase MouseTouchPhase() =>
        Buttons[0] && !PreviousButtons[0] ? TouchPhase.Began
        : !Buttons[0] ? TouchPhase.Ended
        : _mousePosition != _previousPointer ? TouchPhase.Moved
        : TouchPhase.Stationary;

    /// <summary>Forgets all input (engine reset between tests).</summary>
    public static void Reset()
    {
        Array.Clear(RawButtons);
        Array.Clear(Buttons);
        Array.Clear(PreviousButtons);
        Array.Clear(ClickedSincePublish);
        RawKeys.Clear();
        Keys.Clear();
        PreviousKeys.Clear();
        PressedSinceFrame.Clear();
        RawText.Clear();
        RawTouches.Clear();
        Touches.Clear();
        _rawPointer = _previousPointer = _rawScroll = Vector2.Zero;
        _mousePosition = _scrollDelta = Vector2.Zero;
        _inputString = "";
        _publishedFrame = -1;
        S.Captured = false;
        TouchFromMouse = true;
        MousePresent = true;
    }
}
