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

    private readonly nint[] _addresses = new nint[Sets * Ways];
    private readonly Entry[] _entries = new Entry[Sets * Ways];
    private readonly byte[] _victims = new byte[Sets];

    private readonly record struct Entry(byte[] Bytes, string Text);

    /// <summary>
    /// Lua interns its strings, so the same text usually arrives at the same address: the address picks the set and
    /// the entry, and the bytes are still compared, since a collected string's address can be reused for another text.
    /// </summary>
    public string Get(byte* bytes, int length)
    {
        if (length == 0) return string.Empty;
        var span = new ReadOnlySpan<byte>(bytes, length);
        if (length > MaxCachedLength) return Encoding.UTF8.GetString(span);
        var address = (nint)bytes;
        var set = (int)((nuint)address >> 4) & (Sets - 1);
        var first = set * Ways;
        var addresses = _addresses.AsSpan(first, Ways);
        for (var way = 0; way < Ways; way++)
        {
            if (addresses[way] != address) continue;
            ref var entry = ref _entries[first + way];
            if (span.SequenceEqual(entry.Bytes)) return entry.Text;
        }
        return Miss(set, address, span);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private string Miss(int set, nint address, ReadOnlySpan<byte> span)
    {
        var text = Encoding.UTF8.GetString(span);
        var way = _victims[set];
        _victims[set] = (byte)((way + 1) % Ways);
        var at = set * Ways + way;
        _addresses[at] = address;
        _entries[at] = new Entry(span.ToArray(), text);
        return text;
    }
}
