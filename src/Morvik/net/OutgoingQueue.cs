namespace morvik;

/// <summary>
/// The bytes waiting to be written on one connection: senders append under a lock, and the single write loop takes
/// everything appended so far in one piece while the next messages go to a second buffer.
/// </summary>
internal sealed class OutgoingQueue
{
    private const int InitialBytes = 4096;

    private readonly Lock _gate = new();
    private byte[] _pending = new byte[InitialBytes];
    private byte[] _inFlight = new byte[InitialBytes];
    private int _pendingCount;
    private bool _writing;

    /// <summary>Appends a message; true when the caller must start the write loop.</summary>
    public bool Enqueue(ReadOnlySpan<byte> message)
    {
        lock (_gate)
        {
            var count = _pendingCount;
            if (message.Length > _pending.Length - count) Array.Resize(ref _pending, Math.Max(count + message.Length, _pending.Length * 2));
            message.CopyTo(_pending.AsSpan(count));
            _pendingCount = count + message.Length;
            if (_writing) return false;
            _writing = true;
            return true;
        }
    }

    /// <summary>Everything appended since the last take, or null when there is nothing and the write loop should stop.</summary>
    public ReadOnlyMemory<byte>? Take()
    {
        lock (_gate)
        {
            var count = _pendingCount;
            if (count == 0)
            {
                _writing = false;
                return null;
            }
            (_pending, _inFlight) = (_inFlight, _pending);
            _pendingCount = 0;
            return new ReadOnlyMemory<byte>(_inFlight, 0, count);
        }
    }
}
