using System.Runtime.InteropServices;
using NVorbis;

namespace Engine.Audio;

/// <summary>Decodes Ogg Vorbis bytes as they are read.</summary>
internal sealed class VorbisPcmReader : IPcmReader
{
    private readonly ArraySegment<byte> _bytes;
    private VorbisReader _reader;

    /// <exception cref="AudioFormatException">The bytes hold no readable Vorbis stream.</exception>
    public VorbisPcmReader(ReadOnlyMemory<byte> bytes)
    {
        // Clip bytes are normally a slice of a bundle's array: read it in place.
        _bytes = MemoryMarshal.TryGetArray(bytes, out var segment) ? segment : bytes.ToArray();
        _reader = Open(_bytes);
    }

    private static VorbisReader Open(ArraySegment<byte> bytes)
    {
        VorbisReader? reader = null;
        try
        {
            reader = new VorbisReader(new MemoryStream(bytes.Array!, bytes.Offset, bytes.Count, writable: false), closeOnDispose: true);
            if (reader.Channels <= 0 || reader.SampleRate <= 0)
                throw new AudioFormatException($"Ogg Vorbis stream with {reader.Channels} channels at {reader.SampleRate} Hz");
            return reader;
        }
        catch (Exception e)
        {
            reader?.Dispose();
            throw e as AudioFormatException ?? new AudioFormatException("not a readable Ogg Vorbis stream: " + e.Message, e);
        }
    }

    public int Channels => _reader.Channels;
    public int SampleRate => _reader.SampleRate;

    /// <summary>Frames in the stream, as its last page states.</summary>
    public long TotalFrames => _reader.TotalSamples;

    /// <exception cref="AudioFormatException">A packet further on is corrupt.</exception>
    public int Read(Span<float> destination)
    {
        var whole = destination.Length / Channels * Channels;
        try { return _reader.ReadSamples(destination[..whole]) / Channels; }
        catch (Exception e) { throw new AudioFormatException("corrupt Ogg Vorbis data: " + e.Message, e); }
    }

    /// <summary>Reopens the stream: the decoder's own seek to 0 after the end resumes at the wrong frame.</summary>
    public void Rewind()
    {
        var fresh = Open(_bytes);
        _reader.Dispose();
        _reader = fresh;
    }

    public void Dispose() => _reader.Dispose();
}
