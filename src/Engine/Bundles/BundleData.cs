using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>A parsed, verified bundle file: its name, content hash and table of contents over the file's bytes. Safe to build on any thread.</summary>
public sealed class BundleData
{
    private readonly byte[] _file;
    private readonly int _dataStart;
    private readonly byte[] _kinds;
    // Name to entry index; a name several entries share maps to ~n, the n-th list of _shared.
    private readonly Dictionary<string, int> _exact;
    private readonly Dictionary<string, int> _folded;
    private readonly List<int[]> _shared = [];

    public string Name { get; }
    /// <summary>The content hash as 32 lower-case hexadecimal digits; the manifest lists the same value.</summary>
    public string Hash { get; }
    public ushort Version { get; }
    public IReadOnlyList<BundleEntry> Entries { get; }

    private BundleData(byte[] file, int dataStart, string name, string hash, ushort version, BundleEntry[] entries)
    {
        _file = file;
        _dataStart = dataStart;
        Name = name;
        Hash = hash;
        Version = version;
        Entries = entries;
        _kinds = entries.Select(e => (byte)e.Kind).ToArray();
        _exact = Index(entries, null);
        _folded = Index(entries, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Reads and checks a whole bundle file; throws <see cref="BundleFormatException"/> with the reason when it is not one.</summary>
    public static BundleData Parse(byte[] file)
    {
        var span = file.AsSpan();
        if (span.Length < BundleFormat.HeaderSize || !span[..4].SequenceEqual(BundleFormat.Magic))
            throw new BundleFormatException(span.Length >= 4 && span[..4].SequenceEqual(BundleFormat.Magic)
                ? $"truncated bundle: {span.Length} bytes, shorter than its header"
                : "not a bundle (no MVKB header)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version == 0 || version > BundleFormat.CurrentVersion)
            throw new BundleFormatException($"bundle format version {version} is not readable by this engine (it reads versions 1 to {BundleFormat.CurrentVersion}); repack the content with a matching packer");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        var tableLength = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        if (tableLength > span.Length - BundleFormat.HeaderSize)
            throw new BundleFormatException($"truncated bundle: table of {tableLength} bytes, file of {span.Length}");
        Span<byte> hash = stackalloc byte[BundleFormat.HashSize];
        XxHash128.Hash(span[BundleFormat.HeaderSize..], hash);
        if (!hash.SequenceEqual(span.Slice(BundleFormat.HashOffset, BundleFormat.HashSize)))
            throw new BundleFormatException("corrupted or truncated bundle: content hash does not match");

        var table = span.Slice(BundleFormat.HeaderSize, (int)tableLength);
        var dataStart = BundleFormat.HeaderSize + (int)tableLength;
        long dataLength = span.Length - dataStart;
        var at = 0;
        var name = ReadName(table, ref at);
        if (count > tableLength / 27) throw new BundleFormatException($"bad table: {count} entries cannot fit in {tableLength} bytes");
        var entries = new BundleEntry[count];
        for (var i = 0; i < entries.Length; i++)
        {
            var entryName = ReadName(table, ref at);
            if (entryName.Length == 0 || table.Length - at < 26) throw new BundleFormatException($"bad table at entry {i}");
            var row = table.Slice(at, 26);
            at += 26;
            var kind = (AssetKind)row[0];
            var compression = (EntryCompression)row[1];
            var offset = BinaryPrimitives.ReadInt64LittleEndian(row[2..]);
            var stored = BinaryPrimitives.ReadInt64LittleEndian(row[10..]);
            var length = BinaryPrimitives.ReadInt64LittleEndian(row[18..]);
            if (!Enum.IsDefined(kind) || !Enum.IsDefined(compression))
                throw new BundleFormatException($"entry {entryName}: unknown kind {(byte)kind} or compression {(byte)compression}");
            if (offset < 0 || stored < 0 || length < 0 || offset > dataLength - stored || length > Array.MaxLength
                || (compression == EntryCompression.None && stored != length))
                throw new BundleFormatException($"entry {entryName}: lies outside the bundle's data");
            // Deflate cannot expand beyond about 1032:1; a larger claim would only make the reader allocate for nothing.
            if (compression == EntryCompression.Deflate && length > stored * 1032 + 1024)
                throw new BundleFormatException($"entry {entryName}: claims {length} bytes from {stored} compressed");
            entries[i] = new BundleEntry(entryName, kind, compression, offset, stored, length);
        }
        return new BundleData(file, dataStart, name, Convert.ToHexStringLower(hash), version, entries);
    }

    /// <summary>The index of the entry of that name (exact case first, then ignoring case) whose asset type is <paramref name="type"/> or derives from it, or -1.</summary>
    public int Find(string name, Type type) => Find(name, AssetKinds.Filter(type));

    /// <summary>The index of the entry of that name and kind, or -1.</summary>
    public int Find(string name, AssetKind kind) => Find(name, AssetKinds.Only(kind));

    /// <summary>The index of the entry of that name whose kind the filter (indexed by kind) accepts, or -1.</summary>
    internal int Find(string name, bool[] accepts)
    {
        if (!_exact.TryGetValue(name, out var hit) && !_folded.TryGetValue(name, out hit)) return -1;
        if (hit >= 0) return accepts[_kinds[hit]] ? hit : -1;
        foreach (var i in _shared[~hit])
            if (accepts[_kinds[i]]) return i;
        return -1;
    }

    /// <summary>The entry's bytes, inflated when stored compressed.</summary>
    public ReadOnlyMemory<byte> Read(int index)
    {
        var e = Entries[index];
        var stored = new ReadOnlyMemory<byte>(_file, _dataStart + (int)e.Offset, (int)e.StoredLength);
        if (e.Compression == EntryCompression.None) return stored;
        var output = new byte[e.Length];
        using var inflate = new DeflateStream(new MemoryStream(_file, _dataStart + (int)e.Offset, (int)e.StoredLength, writable: false), CompressionMode.Decompress);
        try { inflate.ReadExactly(output); }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException)
        {
            throw new BundleFormatException($"entry {e.Name}: compressed data is damaged ({ex.Message})");
        }
        return output;
    }

    private static string ReadName(ReadOnlySpan<byte> table, ref int at)
    {
        if (table.Length - at < 2) throw new BundleFormatException("bad table: truncated name");
        int len = BinaryPrimitives.ReadUInt16LittleEndian(table[at..]);
        at += 2;
        if (table.Length - at < len) throw new BundleFormatException("bad table: truncated name");
        var name = Encoding.UTF8.GetString(table.Slice(at, len));
        at += len;
        return name;
    }

    private Dictionary<string, int> Index(BundleEntry[] entries, StringComparer? comparer)
    {
        var map = new Dictionary<string, int>(entries.Length, comparer);
        for (var i = 0; i < entries.Length; i++)
        {
            var name = entries[i].Name;
            if (!map.TryGetValue(name, out var hit)) map[name] = i;
            else if (hit >= 0)
            {
                _shared.Add([hit, i]);
                map[name] = ~(_shared.Count - 1);
            }
            else _shared[~hit] = [.. _shared[~hit], i];
        }
        return map;
    }
}
