using System.Numerics;

namespace Engine.MonoGame;

internal enum WindowEventKind { KeyDown, KeyUp, ButtonDown, ButtonUp, Motion, Wheel }

/// <summary>One input event of the window, in the order it happened. Positions are window pixels with y down.</summary>
internal readonly record struct WindowEvent(WindowEventKind Kind, Key Key, int Button, Vector2 Value);
