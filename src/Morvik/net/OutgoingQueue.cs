namespace morvik;

/// <summary>
/// The bytes waiting to be written on one connection, passed from the senders to the single write loop without a
/// shared lock: a sender appends to a chain of blocks and publishes how far it wrote, the write loop takes everything
/// published so far. Neither side writes a cache line the other reads per message.
/// </summary>
internal sealed class OutgoingQueue
{
    private const int BlockBytes = 16 * 1024;

    // The senders' side; _sending admits one sender at a time.
    private int _sending;
    private Block _tail;
    private int _tailUsed;
    // 1 while no write loop runs; whoever turns it to 0 owns the loop.
    private int _idle = 1;
    // A block the write loop finished with, for the sender to fill again.
    private Block? _spare;
    private readonly Cursor _head;

    public OutgoingQueue()
    {
        _tail = new Block(BlockBytes);
        _head = new Cursor(_tail);
    }

    /// <summary>Appends a message; true when the caller must start the write loop.</summary>
    public bool Enqueue(ReadOnlySpan<byte> message)
    {
        // Senders are normally one thread, so this is one uncontended exchange on a line only senders touch.
        if (Interlocked.Exchange(ref _sending, 1) != 0) WaitForOtherSender();
        var block = _tail;
        var used = _tailUsed;
        if (message.Length > block.Bytes.Length - used)
        {
            block = Extend(message.Length);
            used = 0;
        }
        message.CopyTo(block.Bytes.AsSpan(used));
        used += message.Length;
        _tailUsed = used;
        Volatile.Write(ref block.Published, used);
        Volatile.Write(ref _sending, 0);
        return Volatile.Read(ref _idle) != 0 && Interlocked.Exchange(ref _idle, 0) != 0;
    }

    private void WaitForOtherSender()
    {
        var wait = new SpinWait();
        do wait.SpinOnce();
        while (Interlocked.Exchange(ref _sending, 1) != 0);
    }

    /// <summary>
    /// Everything published since the last take, or null when there is nothing and the write loop must stop.
    /// The bytes stay valid until the next take; called by the write loop only.
    /// </summary>
    public ReadOnlyMemory<byte>? Take()
    {
        var head = _head;
        while (true)
        {
            var block = head.Block;
            var sent = head.Sent;
            var published = Volatile.Read(ref block.Published);
            if (published > sent)
            {
                head.Sent = published;
                return new ReadOnlyMemory<byte>(block.Bytes, sent, published - sent);
            }
            // The sender publishes a block's last bytes before linking the next one.
            if (Volatile.Read(ref block.Next) is { } next)
            {
                if (Volatile.Read(ref block.Published) > sent) continue;
                head.Block = next;
                head.Sent = 0;
                Recycle(block);
                continue;
            }
            Volatile.Write(ref _idle, 1);
            // Makes the sender's latest publish visible here, or this idle mark visible to the sender: the sender
            // then pays no fence per message, and the loop stops only when no message can be left behind.
            Interlocked.MemoryBarrierProcessWide();
            if (Volatile.Read(ref block.Published) == sent && Volatile.Read(ref block.Next) is null) return null;
            // A sender that saw the mark has started a new loop; otherwise this one goes on.
            if (Interlocked.Exchange(ref _idle, 0) == 0) return null;
        }
    }

    private Block Extend(int length)
    {
        var block = length <= BlockBytes ? Interlocked.Exchange(ref _spare, null) ?? new Block(BlockBytes) : new Block(length);
        Volatile.Write(ref _tail.Next, block);
        _tail = block;
        return block;
    }

    private void Recycle(Block block)
    {
        if (block.Bytes.Length != BlockBytes) return;
        block.Published = 0;
        block.Next = null;
        Volatile.Write(ref _spare, block);
    }

    private sealed class Block(int size)
    {
        public readonly byte[] Bytes = GC.AllocateUninitializedArray<byte>(size);
        public int Published;
        public Block? Next;
    }

    /// <summary>How far the write loop has taken; its own object, apart from the sender's fields.</summary>
    private sealed class Cursor(Block block)
    {
        public Block Block = block;
        public int Sent;
    }
}
