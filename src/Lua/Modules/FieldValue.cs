using System.Runtime.InteropServices;

namespace Lua.Modules;

/// <summary>A value the native field reader left on the stack, described in place: its type and its number, boolean or string.</summary>
[StructLayout(LayoutKind.Sequential)]
internal readonly unsafe struct FieldValue
{
    private readonly double _number;
    private readonly byte* _text;
    private readonly nuint _length;
    private readonly int _type;

    public LuaType Type => (LuaType)_type;
    /// <summary>The number, or 1 and 0 for a boolean.</summary>
    public double Number => _number;
    /// <summary>A string's bytes, valid while the value stays on the stack.</summary>
    public ReadOnlySpan<byte> Bytes => new(_text, (int)_length);
}
