namespace Engine.MonoGame;

/// <summary>SDL2 key codes (layout aware, as the window reports them) to the engine's keys.</summary>
internal static class SdlKeys
{
    // Keys without a character have their scancode with this bit set.
    private const int ScancodeMask = 1 << 30;

    public static Key ToKey(int code) => code switch
    {
        >= 'a' and <= 'z' => Key.A + (code - 'a'),
        >= '0' and <= '9' => Key.D0 + (code - '0'),
        27 => Key.Back,
        '\r' => Key.Enter,
        '\t' => Key.Tab,
        '\b' => Key.Backspace,
        127 => Key.Delete,
        ' ' => Key.Space,
        >= ScancodeMask + 58 and <= ScancodeMask + 69 => Key.F1 + (code - ScancodeMask - 58),
        ScancodeMask + 74 => Key.Home,
        ScancodeMask + 77 => Key.End,
        ScancodeMask + 79 => Key.Right,
        ScancodeMask + 80 => Key.Left,
        ScancodeMask + 81 => Key.Down,
        ScancodeMask + 82 => Key.Up,
        ScancodeMask + 88 => Key.Enter, // keypad Enter
        ScancodeMask + 224 or ScancodeMask + 228 => Key.Control,
        ScancodeMask + 225 or ScancodeMask + 229 => Key.Shift,
        ScancodeMask + 226 or ScancodeMask + 230 => Key.Alt,
        _ => Key.None,
    };
}
