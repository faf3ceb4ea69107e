/*
 * Encodes and decodes one fixed message in two ways and compares the cost. Setup encodes it with
 * both writers, insists on identical bytes and keeps the body for the two decoders. The field
 * order and types are therefore repeated in EncodeSpans, Encode, DecodeSpans and DecodeNetData,
 * and a change to one must be made in all four.
 */
using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using morvik;

namespace Bench.Net;

/// <summary>A 12-field message through <see cref="NetData"/> against the same bytes written and read with raw spans.</summary>
[MemoryDiagnoser, GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory), CategoriesColumn]
public class CodecBench
{
    /// <summary>
    /// Reused by every EncodeNetData call, which works because Encode begins with SetWrite.
    /// </summary>
    private readonly NetData _kept = NetData.GetOne();
    private const string Name = "player-0042";
    private const string Title = "黄金矿工";
    private byte[] _payload = [];

    [GlobalSetup]
    public void Setup()
    {
        var encoded = EncodeNetData();
        // Drops the 2-byte length and the 2-byte command 301, leaving 75 of the 79 bytes.
        _payload = encoded[4..];
        if (!encoded.AsSpan().SequenceEqual(EncodeSpans())) throw new InvalidOperationException("the two encoders disagree");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public byte[] EncodeSpans()
    {
        // The message takes 79 bytes, so 128 is enough; longer strings or more fields could make a
        // write throw.
        Span<byte> buffer = stackalloc byte[128];
        // Starts after the length slot, which can only be filled once the end is known.
        var o = 2;
        BinaryPrimitives.WriteInt16BigEndian(buffer[o..], 301); o += 2;
        BinaryPrimitives.WriteInt16BigEndian(buffer[o..], 7); o += 2;
        BinaryPrimitives.WriteInt32BigEndian(buffer[o..], 123456); o += 4;
        BinaryPrimitives.WriteInt64BigEndian(buffer[o..], 1L << 40); o += 8;
        BinaryPrimitives.WriteSingleBigEndian(buffer[o..], 1.5f); o += 4;
        o += WriteString(buffer[o..], Name);
        BinaryPrimitives.WriteInt16BigEndian(buffer[o..], -2); o += 2;
        BinaryPrimitives.WriteInt32BigEndian(buffer[o..], -99); o += 4;
        BinaryPrimitives.WriteInt64BigEndian(buffer[o..], long.MaxValue); o += 8;
        BinaryPrimitives.WriteSingleBigEndian(buffer[o..], -0.25f); o += 4;
        BinaryPrimitives.WriteDoubleBigEndian(buffer[o..], Math.PI); o += 8;
        o += WriteString(buffer[o..], Title);
        BinaryPrimitives.WriteInt32BigEndian(buffer[o..], 42); o += 4;
        // The length counts its own two bytes and the command, so 79 is written here.
        BinaryPrimitives.WriteUInt16BigEndian(buffer, (ushort)o);
        return buffer[..o].ToArray();
    }

    /// <summary>A script that keeps its message object and starts each message with SetWrite.</summary>
    [Benchmark, BenchmarkCategory("Encode")]
    public byte[] EncodeNetData() => Encode(_kept);

    /// <summary>A fresh message object per message.</summary>
    [Benchmark, BenchmarkCategory("Encode")]
    public byte[] EncodeNewNetData()
    {
        var m = NetData.GetOne();
        var data = Encode(m);
        // Closed only after GetData has delivered the bytes.
        m.Close();
        return data;
    }

    private static byte[] Encode(NetData m)
    {
        m.SetWrite(301);
        m.WriteInt16(7);
        m.WriteInt32(123456);
        m.WriteInt64(1L << 40);
        m.WriteFloat(1.5f);
        m.WriteString(Name);
        m.WriteInt16(-2);
        m.WriteInt32(-99);
        m.WriteInt64(long.MaxValue);
        m.WriteFloat(-0.25f);
        m.WriteDouble(Math.PI);
        m.WriteString(Title);
        m.WriteInt32(42);
        return m.GetData();
    }

    /// <summary>
    /// A second baseline is allowed because results are grouped by category, so decoders are
    /// compared only with decoders.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public long DecodeSpans()
    {
        ReadOnlySpan<byte> p = _payload;
        // The sum makes each read count towards the result, so none can be optimised away. It
        // passes long.MaxValue at the eighth field and wraps under C#'s default unchecked
        // arithmetic.
        long sum = BinaryPrimitives.ReadInt16BigEndian(p); p = p[2..];
        sum += BinaryPrimitives.ReadInt32BigEndian(p); p = p[4..];
        sum += BinaryPrimitives.ReadInt64BigEndian(p); p = p[8..];
        sum += (long)BinaryPrimitives.ReadSingleBigEndian(p); p = p[4..];
        sum += ReadString(ref p).Length;
        sum += BinaryPrimitives.ReadInt16BigEndian(p); p = p[2..];
        sum += BinaryPrimitives.ReadInt32BigEndian(p); p = p[4..];
        sum += BinaryPrimitives.ReadInt64BigEndian(p); p = p[8..];
        sum += (long)BinaryPrimitives.ReadSingleBigEndian(p); p = p[4..];
        // Adds the raw bits of the double as an integer, to match what DecodeNetData does with the
        // same field.
        sum += BinaryPrimitives.ReadInt64BigEndian(p); p = p[8..];
        sum += ReadString(ref p).Length;
        sum += BinaryPrimitives.ReadInt32BigEndian(p);
        return sum;
    }

    [Benchmark, BenchmarkCategory("Decode")]
    public long DecodeNetData()
    {
        // Takes the body without its header, so the command is passed separately.
        var m = new NetData(301, _payload, "");
        m.SetRead();
        long sum = m.ReadInt16();
        sum += m.ReadInt32();
        sum += m.ReadInt64();
        sum += (long)m.ReadFloat();
        sum += m.ReadString().Length;
        sum += m.ReadInt16();
        sum += m.ReadInt32();
        sum += m.ReadInt64();
        sum += (long)m.ReadFloat();
        sum += m.ReadInt64(); // the double's 8 bytes: there is no double reader
        sum += m.ReadString().Length;
        sum += m.ReadInt32();
        return sum;
    }

    /// <summary>
    /// Writes the text behind a 2-byte gap, then puts the UTF-8 byte count in the gap and returns
    /// the total size. The count is in bytes, not characters: the four characters of Title give 12,
    /// so 14 is returned.
    /// </summary>
    private static int WriteString(Span<byte> target, string value)
    {
        var count = Encoding.UTF8.GetBytes(value, target[2..]);
        BinaryPrimitives.WriteInt16BigEndian(target, (short)count);
        return 2 + count;
    }

    /// <summary>
    /// Moves the caller's span past the prefix and text, so the next read starts at the following
    /// field. For Name that is 2 + 11 = 13 bytes.
    /// </summary>
    private static string ReadString(ref ReadOnlySpan<byte> p)
    {
        int count = BinaryPrimitives.ReadInt16BigEndian(p);
        var s = Encoding.UTF8.GetString(p.Slice(2, count));
        p = p[(2 + count)..];
        return s;
    }
}
