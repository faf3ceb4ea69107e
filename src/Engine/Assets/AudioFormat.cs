/*
 * Names the encodings AudioClip.DetectFormat tells apart and AudioData.Load decodes.
 */
namespace Engine;

public enum AudioFormat
{
    Ogg,
    Wav,
}
