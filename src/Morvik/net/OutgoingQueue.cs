using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace morvik;

/// <summary>
/// The bytes waiting to be written on one connection, passed from the sending thread to the single write loop without
/// a lock: the sender appends to a chain of blocks and publishes how far it wrote, the write loop takes everything
/// published so far. The sender pays no atomic operation per message. One sender at a time.
/// </summary>
internal sealed class OutgoingQueue
{
    private const int BlockBytes = 16 * 1024;

    // After the first write of a run, a take waits for more while the sender is still adding: a stream of small
    // messages then leaves in a few large writes instead of one small write each, which costs both peers a wake-up per
    // write. A sender that added nothing during one pause ends the wait.
    private static readonly long PauseTicks = Stopwatch.Frequency * 2 / 1_000_000;
    // Bounds the delay a message can get from a sender that never pauses.
    private static readonly long MaxWaitTicks = Stopwatch.Frequency * 30 / 1_000_000;
    private const int EnoughBytes = BlockBytes;

    // The sender's side.
    private bool _sending;
    private long _enqueued;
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

    /// <summary>Bytes appended and not yet taken by the write loop; read by the sender.</summary>
    public long Pending => _enqueued - Volatile.Read(ref _head.Taken);

    /// <summary>Appends a message; true when the caller must start the write loop.</summary>
    /// <exception cref="InvalidOperationException">Another thread is appending at the same moment (caught on a best-effort basis).</exception>
    public bool Enqueue(ReadOnlySpan<byte> message)
    {
        if (_sending) TwoSenders();
        _sending = true;
        try
        {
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
            _enqueued += message.Length;
            Volatile.Write(ref block.Published, used);
        }
        finally { _sending = false; }
        return Volatile.Read(ref _idle) != 0 && Interlocked.Exchange(ref _idle, 0) != 0;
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
                // The first write of a run goes at once: a lone message waits for nothing, and a stream's first bytes
                // wake the peer while the rest gathers.
                if (head.Running) published = WaitWhileAdding(block, sent, published);
                head.Running = true;
                head.Sent = published;
                Volatile.Write(ref head.Taken, head.Taken + published - sent);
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
            // Once the idle mark is set another loop may own the cursor: this one touches it no more unless it wins it back.
            head.Running = false;
            Volatile.Write(ref _idle, 1);
            // Makes the sender's latest publish visible here, or this idle mark visible to the sender: the sender
            // then pays no fence per message, and the loop stops only when no message can be left behind.
            Interlocked.MemoryBarrierProcessWide();
            // Nothing new: stop. Something new: a sender that saw the mark has started a new loop, or this one goes on.
            if ((Volatile.Read(ref block.Published) == sent && Volatile.Read(ref block.Next) is null)
                || Interlocked.Exchange(ref _idle, 0) == 0)
                return null;
        }
    }

    /// <summary>How far <paramref name="block"/> is published once the sender has paused, filled the block or kept on too long.</summary>
    private static int WaitWhileAdding(Block block, int sent, int published)
    {
        var deadline = Stopwatch.GetTimestamp() + MaxWaitTicks;
        while (published - sent < EnoughBytes && Volatile.Read(ref block.Next) is null)
        {
            // Looks again only after a pause: each look takes the line the sender writes away from the sender.
            var look = Stopwatch.GetTimestamp() + PauseTicks;
            while (Stopwatch.GetTimestamp() < look) Thread.SpinWait(8);
            var latest = Volatile.Read(ref block.Published);
            if (latest == published || Stopwatch.GetTimestamp() > deadline) return latest;
            published = latest;
        }
        return published;
    }

    [DoesNotReturn]
    private static void TwoSenders() => throw new InvalidOperationException("messages must be sent from one thread at a time");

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
        // Bytes taken since the queue was made.
        public long Taken;
        // True from the loop's first take until it stops.
        public bool Running;
    }
}
