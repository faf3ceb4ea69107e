using Engine.Audio;

namespace Engine;

/// <summary>An audio asset: its name, its encoding and the encoded bytes as packed in a bundle.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, AudioFormat format, byte[] bytes)
    {
        Name = name;
        Format = format;
        Bytes = bytes;
    }

    public AudioFormat Format { get; }
    public byte[] Bytes { get; }

    internal override void DestroyNow() => MarkDestroyed();
}
