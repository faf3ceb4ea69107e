namespace Engine;

/// <summary>A TrueType or OpenType font file; the text renderer rasterises glyphs from it.</summary>
public sealed class Font : Asset
{
    private Font(string name, ReadOnlyMemory<byte> bytes)
    {
        Name = name;
        FileBytes = bytes;
    }

    public ReadOnlyMemory<byte> FileBytes { get; }

    /// <summary>A font over TTF, OTF or TTC bytes; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static Font FromFile(string name, ReadOnlyMemory<byte> bytes) =>
        IsFontFile(bytes.Span) ? new Font(name, bytes) : throw new InvalidDataException($"font {name}: not a TrueType or OpenType file");

    public static bool IsFontFile(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0, 1, 0, 0]) || bytes.StartsWith("OTTO"u8) || bytes.StartsWith("true"u8) || bytes.StartsWith("ttcf"u8);
}
