using System.Text;

namespace Engine;

/// <summary>Text or raw bytes from a bundle (scripts, configuration, data files).</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(string name, ReadOnlyMemory<byte> bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public ReadOnlyMemory<byte> Bytes { get; }

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Bytes.Span.StartsWith(Encoding.UTF8.Preamble) ? Bytes.Span[3..] : Bytes.Span);
}
