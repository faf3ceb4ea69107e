namespace Engine.MonoGame;

/// <summary>The durations of the last frames, oldest first, and the frame rate over the last second of them.</summary>
public sealed class FrameTimes
{
    private readonly float[] _seconds;
    private int _next, _count;

    public FrameTimes(int capacity = 120) => _seconds = new float[capacity];

    public int Count => _count;
    public int Capacity => _seconds.Length;

    /// <summary>The i-th kept frame's duration in seconds, 0 the oldest.</summary>
    public float this[int i] => _seconds[(_next - _count + i + _seconds.Length) % _seconds.Length];

    public void Add(float seconds)
    {
        _seconds[_next] = seconds;
        _next = (_next + 1) % _seconds.Length;
        _count = Math.Min(_count + 1, _seconds.Length);
    }

    /// <summary>Frames per second over the newest frames that add up to about one second.</summary>
    public float FramesPerSecond
    {
        get
        {
            float total = 0;
            var n = 0;
            for (var i = _count - 1; i >= 0 && total < 1f; i--, n++) total += this[i];
            return total > 0 ? n / total : 0;
        }
    }
}
