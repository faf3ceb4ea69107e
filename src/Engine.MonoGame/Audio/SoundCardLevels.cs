using Microsoft.Xna.Framework.Audio;

namespace Engine.MonoGame.Audio;

/// <summary>Volume and pitch of one sound-card instance, shared by the effect and the streamed voice.</summary>
internal abstract class SoundCardLevels
{
    private float _pitch = 1f;

    /// <summary>The card's instance the levels apply to.</summary>
    protected abstract SoundEffectInstance Instance { get; }

    public float Volume
    {
        get => Instance.Volume;
        set => Instance.Volume = Math.Clamp(value, 0f, 1f);
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            Instance.Pitch = PcmConversion.ToOctaves(value);
        }
    }
}
