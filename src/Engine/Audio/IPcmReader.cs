namespace Engine.Audio;

/// <summary>A forward reader of interleaved float PCM in [-1, 1].</summary>
public interface IPcmReader : IDisposable
{
    int Channels { get; }
    int SampleRate { get; }

    /// <summary>Fills whole frames into <paramref name="destination"/>; returns the frames read, 0 at the end.</summary>
    int Read(Span<float> destination);

    /// <summary>Goes back to the first frame.</summary>
    void Rewind();
}
