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

    private readonly record struct Entry(byte[] Bytes, string Text);

    public string Get(byte* bytes, int length)
    {
        if (length == 0) return string.Empty;
        var span = new ReadOnlySpan<byte>(bytes, length);
        if (length > MaxCachedLength) return Encoding.UTF8.GetString(span);
        var hash = new HashCode();
        hash.AddBytes(span);
        ref var entry = ref _entries[hash.ToHashCode() & (Slots - 1)];
        if (entry.Bytes is { } cached && span.SequenceEqual(cached)) return entry.Text;
        var text = Encoding.UTF8.GetString(span);
        entry = new Entry(span.ToArray(), text);
        return text;
    }
}
