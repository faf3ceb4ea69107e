/*
 * Collects entries in memory and serialises them into one bundle file that BundleData.Parse can
 * read back. Add checks, copies and possibly deflates each entry as it arrives, so ToArray only
 * lays out the table and then the stored bytes, both in the order of the Add calls. ToArray leaves
 * the collected entries unchanged, so more can be added and the file built again.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>Builds a bundle file. The same entries in the same order always give the same bytes.</summary>
public sealed class BundleWriter(string bundleName)
{
    private readonly List<(string Name, AssetKind Kind, EntryCompression Compression, byte[] Stored, long Length)> _entries = [];
    /// <summary>
    /// Keyed by lower-cased name plus kind: "Icon" and "icon" of one kind clash, while two kinds
    /// may share a name.
    /// </summary>
    private readonly HashSet<(string, AssetKind)> _keys = [];

    public string BundleName { get; } = bundleName;
    public int Count => _entries.Count;

    /// <summary>Adds an entry; compression is kept only where it makes the entry smaller.</summary>
    public void Add(string name, AssetKind kind, ReadOnlySpan<byte> data, bool compress = true)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an asset needs a name", nameof(name));
        if (Encoding.UTF8.GetByteCount(name) > BundleFormat.MaxNameBytes) throw new ArgumentException($"asset name too long: {name[..40]}...", nameof(name));
        if (!_keys.Add((name.ToLowerInvariant(), kind))) throw new ArgumentException($"bundle {BundleName} already holds a {kind} named {name}", nameof(name));
        byte[] stored = data.ToArray();
        var compression = EntryCompression.None;
        if (compress && data.Length > 64)
        {
            var packed = Deflate(data);
            // A tie keeps the raw bytes. Parse rejects an uncompressed entry whose stored and full
            // lengths differ, so bytes and compression must change together.
            if (packed.Length < data.Length) { stored = packed; compression = EntryCompression.Deflate; }
        }
        _entries.Add((name, kind, compression, stored, data.Length));
    }

    public byte[] ToArray()
    {
        using var table = new MemoryStream();
        WriteName(table, BundleName);
        // Counts from the start of the data region, not the file: stored sizes 10 and 5 give
        // offsets 0 and 10, and leave 15 as the region's size.
        long offset = 0;
        Span<byte> row = stackalloc byte[26];
        foreach (var e in _entries)
        {
            WriteName(table, e.Name);
            row[0] = (byte)e.Kind;
            row[1] = (byte)e.Compression;
            BinaryPrimitives.WriteInt64LittleEndian(row[2..], offset);
            BinaryPrimitives.WriteInt64LittleEndian(row[10..], e.Stored.Length);
            BinaryPrimitives.WriteInt64LittleEndian(row[18..], e.Length);
            table.Write(row);
            offset += e.Stored.Length;
        }

        var file = new byte[BundleFormat.HeaderSize + table.Length + offset];
        var span = file.AsSpan();
        BundleFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], BundleFormat.CurrentVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)table.Length);
        // GetBuffer may return an array longer than what was written, hence the cut to Length.
        table.GetBuffer().AsSpan(0, (int)table.Length).CopyTo(span[BundleFormat.HeaderSize..]);
        var at = BundleFormat.HeaderSize + (int)table.Length;
        foreach (var e in _entries)
        {
            e.Stored.CopyTo(span[at..]);
            at += e.Stored.Length;
        }
        // Must come last, since it covers the finished table and data.
        XxHash128.Hash(span[BundleFormat.HeaderSize..], span.Slice(BundleFormat.HashOffset, BundleFormat.HashSize));
        return file;
    }

    private static void WriteName(Stream s, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        Span<byte> len = stackalloc byte[2];
        // The prefix counts UTF-8 bytes, not characters: "é" gives 2.
        BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)bytes.Length);
        s.Write(len);
        s.Write(bytes);
    }

    private static byte[] Deflate(ReadOnlySpan<byte> data)
    {
        using var output = new MemoryStream();
        // Disposing the deflater writes its final block, so this has to happen before output is
        // read.
        using (var deflate = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(data);
        return output.ToArray();
    }
}
