/*
 * Checks how FrameAssembler cuts a byte stream into frames, each made of a big-endian length that
 * counts its own four bytes and then a body. Every test appends bytes in pieces and receives the
 * bodies through the Frames struct, which passes copies to a lambda. The tests cover awkward read
 * boundaries, lengths outside the allowed range, and a timed run over random and damaged streams.
 */
using System.Buffers.Binary;
using morvik;

namespace Morvik.Tests.Net;

public class FrameAssemblerTests
{
    /// <summary>
    /// Length 8 covers its own 4 bytes plus the body 01 2C 00 07; length 6 covers 4 plus 00 09. The
    /// cuts in each case below must therefore add up to 14.
    /// </summary>
    private static readonly byte[] TwoFrames = [0, 0, 0, 8, 1, 44, 0, 7, 0, 0, 0, 6, 0, 9];

    [Theory]
    [InlineData(new[] { 14 })]              // both frames in one read
    [InlineData(new[] { 1, 1, 1, 1, 10 })]  // the length field itself split
    [InlineData(new[] { 2, 5, 7 })]         // the first frame over three reads
    [InlineData(new[] { 9, 5 })]            // a read ending inside the second length field
    public void Frames_come_out_once_and_in_order_however_the_reads_cut_them(int[] cuts)
    {
        var assembler = new FrameAssembler(1024);
        var frames = new List<string>();
        var offset = 0;
        foreach (var cut in cuts)
        {
            var collect = new Frames(body => frames.Add(BitConverter.ToString(body)));
            assembler.Append(TwoFrames.AsSpan(offset, cut), ref collect);
            offset += cut;
        }

        Assert.Equal(["01-2C-00-07", "00-09"], frames);
        Assert.Equal(0, assembler.Pending);
    }

    /// <summary>
    /// With a bound of 1024, 5 is one short of the smallest accepted frame (4 length bytes and a
    /// 2-byte body) and 1025 is one too many.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(1025)]
    [InlineData(int.MaxValue)]
    public void A_length_outside_the_bounds_is_refused_before_its_body_arrives(int length)
    {
        var header = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(header, length);
        var assembler = new FrameAssembler(1024);
        var ignore = new Frames(_ => { });
        // Only the four length bytes are appended, so the refusal cannot depend on body bytes.
        Assert.Throws<InvalidDataException>(() => assembler.Append(header, ref ignore));
        Assert.True(assembler.Capacity <= 1024);
    }

    [Fact]
    public void Random_and_mutated_streams_never_escape_but_as_refused_frames_nor_grow_beyond_the_bound()
    {
        const int bound = 4096;
        var random = new Random(1234);
        var valid = new List<byte>();
        for (var i = 0; i < 200; i++)
        {
            var body = new byte[random.Next(2, 300)];
            random.NextBytes(body);
            // On a little-endian machine, reversing before GetBytes puts the length in big-endian
            // order; the added 4 counts the length field itself.
            valid.AddRange(BitConverter.GetBytes(BinaryPrimitives.ReverseEndianness(body.Length + 4)));
            valid.AddRange(body);
        }
        var deadline = DateTime.UtcNow.AddSeconds(1.5);
        var runs = 0;
        while (DateTime.UtcNow < deadline || runs < 100)
        {
            runs++;
            // Even runs damage a fresh copy of the valid stream in up to three places, so changes
            // do not build up between runs; odd runs are pure noise.
            var stream = runs % 2 == 0 ? valid.ToArray() : new byte[random.Next(1, 20_000)];
            if (runs % 2 == 0)
                for (var m = random.Next(0, 4); m > 0; m--) stream[random.Next(stream.Length)] = (byte)random.Next(256);
            else
                random.NextBytes(stream);

            var assembler = new FrameAssembler(bound);
            var delivered = 0;
            var check = new Frames(body =>
            {
                Assert.InRange(body.Length, 2, bound - 4);
                delivered += body.Length + 4;
            });
            // A refused frame ends the run quietly, while any other exception type fails the test.
            try
            {
                for (var offset = 0; offset < stream.Length;)
                {
                    var n = Math.Min(random.Next(1, Session.MAX_READ + 1), stream.Length - offset);
                    assembler.Append(stream.AsSpan(offset, n), ref check);
                    offset += n;
                    Assert.True(assembler.Capacity <= bound + Session.MAX_READ, $"buffer grew to {assembler.Capacity}");
                    // Each byte appended so far is either in a delivered frame, counted with its 4
                    // length bytes, or still pending.
                    Assert.Equal(offset, delivered + assembler.Pending);
                }
            }
            catch (InvalidDataException) { }
        }
    }

    /// <summary>Hands each frame body on as its own array.</summary>
    private readonly struct Frames(Action<byte[]> onFrame) : IFrameHandler
    {
        public void OnFrame(ReadOnlySpan<byte> body) => onFrame(body.ToArray());
    }
}
