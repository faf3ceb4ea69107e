namespace morvik;

/// <summary>
/// Hands out received payloads as pieces of shared arrays, so a received message costs one object, not two.
/// A piece is never written again once handed out; one reader thread at a time.
/// </summary>
internal sealed class PayloadSlab
{
    private const int SlabBytes = Session.MAX_READ;
    // Larger payloads get an array of their own: a kept message should not hold much more than its payload.
    private const int LargestShared = SlabBytes / 8;

    private byte[] _slab = [];
    private int _used;

    /// <summary>Copies <paramref name="payload"/> and returns where the copy lives.</summary>
    public byte[] Cut(ReadOnlySpan<byte> payload, out int start)
    {
        if (payload.Length > LargestShared)
        {
            start = 0;
            return payload.ToArray();
        }
        if (payload.Length > _slab.Length - _used)
        {
            _slab = GC.AllocateUninitializedArray<byte>(SlabBytes);
            _used = 0;
        }
        start = _used;
        payload.CopyTo(_slab.AsSpan(start));
        _used = start + payload.Length;
        return _slab;
    }
}
