using System.Runtime.CompilerServices;
using System.Text;

namespace Lua;

/// <summary>
/// Managed strings for short Lua strings read again and again (member names, keys, repeated arguments), so that
/// reading a string argument that was seen before allocates nothing. A direct-mapped table: a collision just replaces.
/// </summary>
internal sealed unsafe class LuaStringCache
{
    private const int Slots = 1024;
    private const int MaxCachedLength = 64;

    private readonly Entry[] _entries = new Entry[Slots];

    private readonly record struct Entry(nint Address, byte[] Bytes, string Text);

    /// <summary>
    /// Lua interns its strings, so the same text usually arrives at the same address: the address picks the slot and
    /// the bytes are still compared, since a collected string's address can be reused for another text.
    /// </summary>
    public string Get(byte* bytes, int length)
    {
        if (length == 0) return string.Empty;
        var span = new ReadOnlySpan<byte>(bytes, length);
        if (length > MaxCachedLength) return Encoding.UTF8.GetString(span);
        var address = (nint)bytes;
        ref var entry = ref _entries[(int)((nuint)address >> 4) & (Slots - 1)];
        if (entry.Address == address && span.SequenceEqual(entry.Bytes)) return entry.Text;
        return Miss(ref entry, address, span);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Miss(ref Entry entry, nint address, ReadOnlySpan<byte> span)
    {
        var text = Encoding.UTF8.GetString(span);
        entry = new Entry(address, span.ToArray(), text);
        return text;
    }
}
