using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using GameServer;
using morvik;

namespace Bench.Net;

/// <summary>
/// Small echo frames through <see cref="Session"/> to the game server on loopback, against a raw socket loop that
/// sends the same client frames and cuts the same server frames. One operation is one frame sent and its echo received.
/// A burst of 20,000 frames includes the wake-ups that start each direction; a stream ten times as long shows the
/// rate once frames flow.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory), CategoriesColumn]
public class SessionThroughputBench
{
    private const int Frames = 20_000;
    private const int StreamFrames = 200_000;
    private Server _server = null!;
    private Session _session = null!;
    private Socket _raw = null!;
    private byte[] _rawRequests = [];
    private readonly byte[] _rawBuffer = new byte[Session.MAX_READ];
    private readonly EchoCounter _echoes = new();

    [GlobalSetup]
    public void Setup()
    {
        Logger.Enabled = false;
        _server = Server.Start();
        using var connected = new ManualResetEventSlim();
        var echoes = _echoes;
        _session = new Session(SESSION_TYPE.TCP, (_, status, _) =>
        {
            if (status == NET_STATUS.CONNECT) connected.Set();
            else if (status == NET_STATUS.DATA) echoes.Count();
        });
        _session.Connect("127.0.0.1", _server.Port);
        if (!connected.Wait(5000)) throw new InvalidOperationException("no connection");

        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _raw.Connect(IPAddress.Loopback, _server.Port);
        _rawRequests = new byte[StreamFrames * 8];
        FrameRequests(StreamFrames);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.OnRemove();
        _raw.Dispose();
        _server.DisposeAsync().AsTask().Wait();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames), BenchmarkCategory("Burst")]
    public long RawSocket() => RawRoundTrip(Frames, null);

    /// <summary>
    /// The raw loop doing the least any client must besides: it frames every request anew and hands every echo's body
    /// to a handler, as the session does with each frame it cuts.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Frames), BenchmarkCategory("Burst")]
    public long RawSocketFramingAndHandingOn() => FramedRoundTrip(Frames);

    [Benchmark(OperationsPerInvoke = Frames), BenchmarkCategory("Burst")]
    public void ThroughSession() => SessionRoundTrip(Frames);

    /// <summary>The framing-and-handing-on raw loop over the long stream.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = StreamFrames), BenchmarkCategory("Stream")]
    public long RawSocketStream() => FramedRoundTrip(StreamFrames);

    [Benchmark(OperationsPerInvoke = StreamFrames), BenchmarkCategory("Stream")]
    public void ThroughSessionStream() => SessionRoundTrip(StreamFrames);

    private long FramedRoundTrip(int frames)
    {
        FrameRequests(frames);
        return RawRoundTrip(frames, EchoValue);
    }

    private static readonly BodyHandler EchoValue = body => BinaryPrimitives.ReadInt32BigEndian(body[2..]);

    private delegate int BodyHandler(ReadOnlySpan<byte> body);

    private void FrameRequests(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            var frame = _rawRequests.AsSpan(i * 8, 8);
            BinaryPrimitives.WriteUInt16BigEndian(frame, 8);
            BinaryPrimitives.WriteInt16BigEndian(frame[2..], GameCommands.Echo);
            BinaryPrimitives.WriteInt32BigEndian(frame[4..], i);
        }
    }

    /// <summary>Sends the requests and cuts the echoes; without a handler it only reads each echo's value in place.</summary>
    private long RawRoundTrip(int count, BodyHandler? handler)
    {
        var sending = _raw.SendAsync(new ArraySegment<byte>(_rawRequests, 0, count * 8), SocketFlags.None);
        long sum = 0;
        var frames = 0;
        var held = 0;
        while (frames < count)
        {
            held += _raw.Receive(_rawBuffer, held, _rawBuffer.Length - held, SocketFlags.None);
            var offset = 0;
            while (held - offset >= 4)
            {
                var length = BinaryPrimitives.ReadInt32BigEndian(_rawBuffer.AsSpan(offset));
                if (held - offset < length) break;
                sum += handler is null
                    ? BinaryPrimitives.ReadInt32BigEndian(_rawBuffer.AsSpan(offset + 6))
                    : handler(_rawBuffer.AsSpan(offset + 4, length - 4));
                offset += length;
                frames++;
            }
            _rawBuffer.AsSpan(offset, held - offset).CopyTo(_rawBuffer);
            held -= offset;
        }
        sending.Wait();
        return sum;
    }

    private void SessionRoundTrip(int frames)
    {
        var all = _echoes.Expect(frames);
        // A local: the loop must not read a field on the line the receiving thread counts on.
        var session = _session;
        var message = NetData.GetOne();
        for (var i = 0; i < frames; i++)
        {
            message.SetWrite(GameCommands.Echo);
            message.WriteInt32(i);
            session.SendMessage(message);
        }
        if (!all.Wait(30_000)) throw new InvalidOperationException($"{_echoes.Received} of {frames} echoes");
    }

    /// <summary>Counts echoes on the receiving thread, in an object of its own so the sending loop shares no cache line with it.</summary>
    private sealed class EchoCounter
    {
        private int _expected;
        private TaskCompletionSource _all = new();

        public int Received { get; private set; }

        public Task Expect(int frames)
        {
            Received = 0;
            _expected = frames;
            _all = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _all.Task;
        }

        public void Count()
        {
            if (++Received == _expected) _all.TrySetResult();
        }
    }
}
