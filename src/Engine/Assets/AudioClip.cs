namespace Engine;

/// <summary>An encoded sound (OGG Vorbis or WAV); the audio device decodes it when it plays.</summary>
public sealed class AudioClip : Asset
{
    private AudioClip(string name, AudioFormat format, ReadOnlyMemory<byte> bytes)
    {
        Name = name;
        Format = format;
        EncodedBytes = bytes;
    }

    public AudioFormat Format { get; }
    public ReadOnlyMemory<byte> EncodedBytes { get; }

    /// <summary>Whatever the audio device prepared for this clip; the device owns it.</summary>
    internal object? DeviceData { get; set; }

    /// <summary>A clip over OGG or WAV bytes, told apart by their header; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static AudioClip FromEncoded(string name, ReadOnlyMemory<byte> bytes) =>
        new(name, DetectFormat(bytes.Span) ?? throw new InvalidDataException($"audio clip {name}: neither OGG nor WAV"), bytes);

    public static AudioFormat? DetectFormat(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith("OggS"u8) ? AudioFormat.Ogg
        : bytes.Length >= 12 && bytes.StartsWith("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8) ? AudioFormat.Wav
        : null;
}
