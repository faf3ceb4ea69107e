using System.Buffers.Binary;
using morvik;

namespace Morvik.Tests.Net;

public class OutgoingQueueTests
{
    [Fact]
    public void Every_message_reaches_the_write_loop_whole_and_in_order()
    {
        var queue = new OutgoingQueue();
        var writer = new WriteLoop(queue);
        const int messages = 6000;
        var random = new Random(7);
        for (var seq = 0; seq < messages; seq++)
        {
            // Sizes cross the block size now and then; pauses let the write loop run dry and stop.
            if (queue.Enqueue(Message(seq, random.Next(0, 100) == 0 ? 20_000 : random.Next(0, 300)))) writer.Start();
            if (seq % 500 == 0) Thread.Sleep(1);
        }

        var bytes = writer.WaitFor(messages);
        var next = 0;
        for (var offset = 0; offset < bytes.Length; next++)
        {
            var (seq, length) = (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset + 4)));
            Assert.Equal(next, seq);
            Assert.Equal(Message(seq, length - Header), bytes.AsSpan(offset, length).ToArray());
            offset += length;
        }
        Assert.Equal(messages, next);
        Assert.False(writer.Overlapped, "two write loops ran at once");
    }

    private const int Header = 8;

    /// <summary>Sequence number and total length, then a body that depends on both.</summary>
    private static byte[] Message(int seq, int bodyLength)
    {
        var message = new byte[Header + bodyLength];
        BinaryPrimitives.WriteInt32BigEndian(message, seq);
        BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(4), message.Length);
        for (var i = Header; i < message.Length; i++) message[i] = (byte)(i * 7 + seq);
        return message;
    }

    /// <summary>Stands in for the session's write loop: runs on the thread pool whenever a sender asks for it.</summary>
    private sealed class WriteLoop(OutgoingQueue queue)
    {
        private readonly MemoryStream _written = new();
        private int _holding;
        private int _messages;

        public bool Overlapped { get; private set; }

        // Two loops must never hold taken bytes at once; a loop that is only stopping holds none.
        public void Start() => ThreadPool.QueueUserWorkItem(_ =>
        {
            while (queue.Take() is { } batch)
            {
                if (Interlocked.Increment(ref _holding) != 1) Overlapped = true;
                lock (_written)
                {
                    _written.Write(batch.Span);
                    _messages = CountMessages();
                }
                Interlocked.Decrement(ref _holding);
            }
        });

        public byte[] WaitFor(int messages)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (true)
            {
                lock (_written)
                    if (_messages >= messages) return _written.ToArray();
                Assert.True(DateTime.UtcNow < deadline, $"only {_messages} of {messages} messages were taken");
                Thread.Sleep(5);
            }
        }

        private int CountMessages()
        {
            var bytes = _written.GetBuffer().AsSpan(0, (int)_written.Length);
            var count = 0;
            for (var offset = 0; bytes.Length - offset >= Header; count++)
                offset += BinaryPrimitives.ReadInt32BigEndian(bytes[(offset + 4)..]);
            return count;
        }
    }
}
