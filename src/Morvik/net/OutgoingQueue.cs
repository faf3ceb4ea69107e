namespace morvik;

/// <summary>
/// The bytes waiting to be written on one connection: senders append, and the single write loop takes everything
/// appended so far in one piece while the next messages go to a second buffer.
/// </summary>
internal sealed class OutgoingQueue
{
    private const int InitialBytes = 4096;

    // 1 while a sender or the write loop touches the buffers. Both hold it only for a copy or a swap, so a spin
    // costs less than a lock that makes the releasing side wake a sleeper through the kernel.
    private int _busy;
    private byte[] _pending = new byte[InitialBytes];
    private byte[] _inFlight = new byte[InitialBytes];
    private int _pendingCount;
    private bool _writing;

    /// <summary>Appends a message; true when the caller must start the write loop.</summary>
    public bool Enqueue(ReadOnlySpan<byte> message)
    {
        Enter();
        try
        {
            var count = _pendingCount;
            if (message.Length > _pending.Length - count) Array.Resize(ref _pending, Math.Max(count + message.Length, _pending.Length * 2));
            message.CopyTo(_pending.AsSpan(count));
            _pendingCount = count + message.Length;
            if (_writing) return false;
            _writing = true;
            return true;
        }
        finally { Exit(); }
    }

    /// <summary>Everything appended since the last take, or null when there is nothing and the write loop should stop.</summary>
    public ReadOnlyMemory<byte>? Take()
    {
        Enter();
        try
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
        finally { Exit(); }
    }

    private void Enter()
    {
        if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0) EnterContended();
    }

    private void EnterContended()
    {
        var spinner = new SpinWait();
        do spinner.SpinOnce(sleep1Threshold: -1);
        while (Interlocked.CompareExchange(ref _busy, 1, 0) != 0);
    }

    private void Exit() => Volatile.Write(ref _busy, 0);
}
