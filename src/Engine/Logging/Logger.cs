namespace Engine;

/// <summary>The engine log: one switch, four levels, any number of sinks. Safe to call from any thread.</summary>
public static class Logger
{
    private static volatile ILogSink[] _sinks = [new ConsoleLogSink()];

    /// <summary>When false nothing is written anywhere.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Lines below this level are dropped (the SDK lets only errors through when its logging is off).</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink)
    {
        lock (typeof(Logger)) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (typeof(Logger)) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>The sinks lines go to now.</summary>
    public static ILogSink[] Sinks => _sinks;

    /// <summary>Replaces every sink (tests use this to capture output without echoing it).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (typeof(Logger)) _sinks = sinks;
    }

    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);
    public static void LogException(Exception exception) => Write(LogLevel.Exception, exception.ToString());

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled || level < MinimumLevel) return;
        foreach (var sink in _sinks) sink.Write(level, message);
    }
}
