/*
 * Serves interleaved samples from an array that several readers may share, each keeping its own
 * position.
 */
namespace Engine.Audio;

/// <summary>Reads PCM that is already decoded in memory.</summary>
internal sealed class ArrayPcmReader(float[] samples, int channels, int sampleRate) : IPcmReader
{
    private int _position;

    public int Channels => channels;
    public int SampleRate => sampleRate;

    public int Read(Span<float> destination)
    {
        // Rounds down to whole frames: with 2 channels, room for 5 floats takes 4. At the end it
        // is 0.
        var count = Math.Min(destination.Length / channels * channels, samples.Length - _position);
        samples.AsSpan(_position, count).CopyTo(destination);
        _position += count;
        return count / channels;
    }

    public void Rewind() => _position = 0;

    public void Dispose() { }
}
