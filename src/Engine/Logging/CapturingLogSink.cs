namespace Engine;

/// <summary>Keeps every line in memory; tests read them back.</summary>
public sealed class CapturingLogSink : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];
    private ILogSink[]? _replaced;

    /// <summary>Makes a new capturing sink the only sink until it is disposed, which puts the previous sinks back.</summary>
    public static CapturingLogSink Install()
    {
        var sink = new CapturingLogSink { _replaced = Logger.Sinks };
        Logger.SetSinks(sink);
        return sink;
    }

    public void Dispose()
    {
        if (_replaced is null) return;
        Logger.SetSinks(_replaced);
        _replaced = null;
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
