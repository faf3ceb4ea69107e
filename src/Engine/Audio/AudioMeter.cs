namespace Engine.Audio;

/// <summary>What a mixer has put out since its meter was last reset.</summary>
public readonly record struct AudioMeter(long Frames, long AudibleFrames, float Peak)
{
    /// <summary>Below this a sample rounds to zero in 16-bit output.</summary>
    public const float AudibleLevel = 1f / 32768;
}
