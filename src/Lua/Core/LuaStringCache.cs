using System.Runtime.CompilerServices;
using System.Text;

namespace Lua;

/// <summary>
/// Managed strings for short Lua strings read again and again (member names, keys, repeated arguments), so that
/// reading a string argument that was seen before allocates nothing, even when a few thousand distinct ones take turns.
/// Bounded: sets of a few ways each; a full set replaces its entries in turn.
/// </summary>
internal sealed unsafe class LuaStringCache
{
    private const int Sets = 2048, Ways = 8;
    private const int MaxCachedLength = 64;
    // Texts up to this long are compared from the entry's own numbers, without reading another object.
    private const int InlineLength = 16;

    private readonly nint[] _addresses = new nint[Sets * Ways];
    private readonly Entry[] _entries = new Entry[Sets * Ways];
    private readonly byte[] _victims = new byte[Sets];

    private readonly record struct Entry(int Length, ulong Head, ulong Tail, byte[]? Bytes, string Text);

    /// <summary>
    /// Lua interns its strings, so the same text usually arrives at the same address: the address picks the set and
    /// the entry, and the bytes are still compared, since a collected string's address can be reused for another text.
    /// </summary>
    public string Get(byte* bytes, int length)
    {
        if (length == 0) return string.Empty;
        if (length > MaxCachedLength) return Encoding.UTF8.GetString(bytes, length);
        var address = (nint)bytes;
        var set = (int)((nuint)address >> 4) & (Sets - 1);
        var first = set * Ways;
        var addresses = _addresses.AsSpan(first, Ways);
        for (var way = 0; way < Ways; way++)
        {
            if (addresses[way] != address) continue;
            ref var entry = ref _entries[first + way];
            if (entry.Length == length && Same(in entry, bytes, length)) return entry.Text;
        }
        return Miss(set, address, bytes, length);
    }

    private static bool Same(in Entry entry, byte* bytes, int length)
    {
        if (entry.Bytes is { } all) return new ReadOnlySpan<byte>(bytes, length).SequenceEqual(all);
        var (head, tail) = Split(bytes, length);
        return head == entry.Head && tail == entry.Tail;
    }

    /// <summary>A short text's bytes as two numbers, zero-padded; reads no byte past the text.</summary>
    private static (ulong Head, ulong Tail) Split(byte* bytes, int length)
    {
        var buffer = stackalloc ulong[2];
        buffer[0] = buffer[1] = 0;
        Unsafe.CopyBlockUnaligned(buffer, bytes, (uint)length);
        return (buffer[0], buffer[1]);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private string Miss(int set, nint address, byte* bytes, int length)
    {
        var text = Encoding.UTF8.GetString(bytes, length);
        var way = _victims[set];
        _victims[set] = (byte)((way + 1) % Ways);
        var at = set * Ways + way;
        _addresses[at] = address;
        if (length <= InlineLength)
        {
            var (head, tail) = Split(bytes, length);
            _entries[at] = new Entry(length, head, tail, null, text);
        }
        else _entries[at] = new Entry(length, 0, 0, new ReadOnlySpan<byte>(bytes, length).ToArray(), text);
        return text;
    }
}
