namespace Engine.MonoGame;

/// <summary>A log sink that keeps the newest lines for the overlay; lines may come from any thread.</summary>
public sealed class LogTail(int capacity = 8) : ILogSink
{
    private readonly Queue<string> _lines = new();

    public void Write(LogLevel level, string message)
    {
        var line = (level == LogLevel.Info ? "" : level.ToString().ToLowerInvariant() + ": ") + message.Split('\n')[0];
        lock (_lines)
        {
            _lines.Enqueue(line);
            while (_lines.Count > capacity) _lines.Dequeue();
        }
    }

    public string[] Lines
    {
        get
        {
            lock (_lines) return [.. _lines];
        }
    }
}
