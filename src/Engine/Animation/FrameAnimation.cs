namespace Engine;

/// <summary>One state of a frame animation: its name, its sprites in order, how many play per second, and whether it loops.</summary>
public sealed class FrameAnimation
{
    public string name = "";
    public Sprite[] frames = [];
    public float frameRate = 12f;
    public bool loop = true;

    /// <summary>How long one pass takes, in seconds.</summary>
    public float Length => frameRate <= 0 ? 0 : frames.Length / frameRate;
}
