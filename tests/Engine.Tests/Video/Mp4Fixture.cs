/*
 * Assembles byte arrays in the MP4 box layout for the duration and movie tests. Build fills in a
 * movie header, wraps it with Box or LargeBox and joins the parts in the chosen order.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Video;

/// <summary>Just enough of an MP4 file for its length to be read: 'ftyp', 'moov' holding 'mvhd', and a media box.</summary>
internal static class Mp4Fixture
{
    public static byte[] Build(uint timescale, ulong duration, int version = 0, bool moovLast = false, bool largeMdat = false)
    {
        // Version 1 widens both timestamps and the duration to 64 bits, 12 bytes more in all. That
        // moves the time scale from offset 12 to 20 and the duration from 16 to 24.
        var mvhd = new byte[version == 0 ? 100 : 112];
        mvhd[0] = (byte)version;
        if (version == 0)
        {
            BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(12), timescale);
            BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(16), (uint)duration);
        }
        else
        {
            BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(20), timescale);
            BinaryPrimitives.WriteUInt64BigEndian(mvhd.AsSpan(24), duration);
        }
        // 'trak' comes first so that a reader has to step over it to find 'mvhd'.
        var moov = Box("moov", [.. Box("trak", new byte[16]), .. Box("mvhd", mvhd)]);
        var mdat = largeMdat ? LargeBox("mdat", new byte[64]) : Box("mdat", new byte[64]);
        byte[] ftyp = Box("ftyp", Encoding.ASCII.GetBytes("isom\0\0\u0002\0isomavc1"));
        return moovLast ? [.. ftyp, .. mdat, .. moov] : [.. ftyp, .. moov, .. mdat];
    }

    /// <summary>
    /// The big-endian size includes the 8 header bytes, so a 16-byte payload gives 24. The type
    /// must be four ASCII characters, since the payload starts right after them.
    /// </summary>
    public static byte[] Box(string type, byte[] payload)
    {
        var box = new byte[8 + payload.Length];
        BinaryPrimitives.WriteUInt32BigEndian(box, (uint)box.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(box, 4);
        payload.CopyTo(box, 8);
        return box;
    }

    private static byte[] LargeBox(string type, byte[] payload)
    {
        var box = new byte[16 + payload.Length];
        // A size of 1 says that the real size follows the type as 64 bits, which makes the header
        // 16 bytes long.
        BinaryPrimitives.WriteUInt32BigEndian(box, 1);
        Encoding.ASCII.GetBytes(type).CopyTo(box, 4);
        BinaryPrimitives.WriteUInt64BigEndian(box.AsSpan(8), (ulong)box.Length);
        payload.CopyTo(box, 16);
        return box;
    }
}
