namespace Engine;

/// <summary>The engine log: one switch, four levels, any number of sinks. Safe to call from any thread.</summary>
public static class Logger
{
    // Each engine has its own sinks, so a test captures the lines of its own host only.
    private sealed class State
    {
        public volatile ILogSink[] Sinks = [new ConsoleLogSink()];
        public bool Enabled = true;
        public LogLevel MinimumLevel = LogLevel.Info;
    }

    private static State S => EngineContext.Current.Get<State>();

    private static ILogSink[] _sinks { get => S.Sinks; set => S.Sinks = value; }

    /// <summary>When false nothing is written anywhere.</summary>
    public static bool Enabled { get => S.Enabled; set => S.Enabled = value; }

    /// <summary>Lines below this level are dropped (the SDK lets only errors through when its logging is off).</summary>
    public static LogLevel MinimumLevel { get => S.MinimumLevel; set => S.MinimumLevel = value; }

    public static void AddSink(ILogSink sink)
    {
        var s = S;
        lock (s) s.Sinks = [.. s.Sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        var s = S;
        lock (s) s.Sinks = s.Sinks.Where(x => x != sink).ToArray();
    }

    /// <summary>The sinks lines go to now.</summary>
    public static ILogSink[] Sinks => _sinks;

    /// <summary>Replaces every sink (tests use this to capture output without echoing it).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        var s = S;
        lock (s) s.Sinks = sinks;
    }

    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);
    public static void LogException(Exception exception) => Write(LogLevel.Exception, exception.ToString());

    public static void Write(LogLevel level, string message)
    {
        var s = S;
        if (!s.Enabled || level < s.MinimumLevel) return;
        foreach (var sink in s.Sinks) sink.Write(level, message);
    }
}
