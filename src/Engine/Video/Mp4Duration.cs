/*
 * Finds how long an MP4 clip lasts by walking its boxes, each a big-endian size and a four-byte
 * type followed by a payload. Read checks that the stream opens with a plausible box, then FindBox
 * looks for 'moov' at the top level and for 'mvhd' inside the range it returned, and ReadHeader
 * divides duration by time scale. The methods share the stream's position, so each sets it before
 * reading, and the caller keeps ownership of the stream. Bad content raises MovieFormatException.
 */
using System.Buffers.Binary;

namespace Engine.Video;

/// <summary>Reads a clip's length from the movie header ('mvhd' inside 'moov') of an MP4 or QuickTime file, seeking past everything else.</summary>
public static class Mp4Duration
{
    /// <summary>
    /// Bounds the walk over a file made of countless tiny boxes. Past this many, FindBox returns
    /// null and the box counts as missing.
    /// </summary>
    private const int MaxBoxesPerLevel = 4096;

    /// <exception cref="MovieFormatException">The stream is not an MP4 file or its header gives no length.</exception>
    public static TimeSpan Read(Stream stream)
    {
        if (!stream.CanSeek) throw new ArgumentException("the stream must be seekable", nameof(stream));
        if (!StartsWithBox(stream)) throw new MovieFormatException("not an MP4 file: it does not start with a box");
        var moov = FindBox(stream, 0, stream.Length, "moov"u8)
            ?? throw new MovieFormatException("not an MP4 file: no movie box ('moov')");
        var mvhd = FindBox(stream, moov.Start, moov.End, "mvhd"u8)
            ?? throw new MovieFormatException("the movie box has no header ('mvhd')");
        return ReadHeader(stream, mvhd);
    }

    private static TimeSpan ReadHeader(Stream stream, Box mvhd)
    {
        Span<byte> header = stackalloc byte[32];
        stream.Position = mvhd.Start;
        var version = mvhd.End - mvhd.Start >= 1 ? stream.ReadByte() : -1;
        // Version 0 has 32-bit times and length, version 1 has 64-bit ones; the time scale is 32-bit in both.
        var size = version switch { 0 => 19, 1 => 31, _ => throw new MovieFormatException($"unknown movie header version {version}") };
        if (mvhd.End - mvhd.Start < 1 + size) throw new MovieFormatException("the movie header is cut short");
        stream.ReadExactly(header[..size]);
        uint timescale;
        ulong duration;
        if (version == 0)
        {
            timescale = BinaryPrimitives.ReadUInt32BigEndian(header[11..]);
            var d = BinaryPrimitives.ReadUInt32BigEndian(header[15..]);
            // All ones means an unknown length; widening it lets one check below serve both
            // versions.
            duration = d == uint.MaxValue ? ulong.MaxValue : d;
        }
        else
        {
            timescale = BinaryPrimitives.ReadUInt32BigEndian(header[19..]);
            duration = BinaryPrimitives.ReadUInt64BigEndian(header[23..]);
        }
        if (timescale == 0) throw new MovieFormatException("the movie header has a time scale of 0");
        if (duration == ulong.MaxValue) throw new MovieFormatException("the movie header gives no length");
        // A length of 9000 at a time scale of 600 gives 15 seconds.
        var seconds = (double)duration / timescale;
        // TimeSpan.FromSeconds overflows on values a 64-bit length can reach, so they are refused
        // first, with a wide margin for rounding.
        if (seconds > TimeSpan.MaxValue.TotalSeconds / 2) throw new MovieFormatException($"the movie header gives an impossible length of {seconds} s");
        return TimeSpan.FromSeconds(seconds);
    }

    private static bool StartsWithBox(Stream stream)
    {
        Span<byte> head = stackalloc byte[8];
        stream.Position = 0;
        if (stream.Length < 8) return false;
        stream.ReadExactly(head);
        var size = BinaryPrimitives.ReadUInt32BigEndian(head);
        // Sizes 0 (runs to the end) and 1 (a 64-bit size follows) are special; otherwise the size
        // includes its own 8-byte header.
        return size is 0 or 1 || (size >= 8 && size <= stream.Length);
    }

    /// <summary>The payload of the first box of this type between start and end, or null.</summary>
    private static Box? FindBox(Stream stream, long start, long end, ReadOnlySpan<byte> type)
    {
        Span<byte> head = stackalloc byte[16];
        var at = start;
        for (var n = 0; n < MaxBoxesPerLevel && at < end; n++)
        {
            if (end - at < 8) throw new MovieFormatException($"a box header at byte {at} is cut short");
            stream.Position = at;
            stream.ReadExactly(head[..8]);
            long size = BinaryPrimitives.ReadUInt32BigEndian(head);
            var headerSize = 8;
            if (size == 1)
            {
                if (end - at < 16) throw new MovieFormatException($"a box header at byte {at} is cut short");
                stream.ReadExactly(head[8..16]);
                var large = BinaryPrimitives.ReadUInt64BigEndian(head[8..]);
                // A size beyond long would turn negative in the cast anyway; -1 makes sure the
                // range check below rejects it.
                size = large > long.MaxValue ? -1 : (long)large;
                headerSize = 16;
            }
            else if (size == 0)
                size = end - at; // runs to the end of its parent
            // A size of at least the header keeps the walk moving forward, and comparing with end
            // - at avoids the overflow that at + size could cause.
            if (size < headerSize || size > end - at)
                throw new MovieFormatException($"the box at byte {at} has an impossible size of {size}");
            if (head.Slice(4, 4).SequenceEqual(type)) return new Box(at + headerSize, at + size);
            at += size;
        }
        return null;
    }

    private readonly record struct Box(long Start, long End);
}
