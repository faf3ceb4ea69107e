namespace Engine;

/// <summary>How a log line reads in the console and in log files: info lines as they are, the others behind their level.</summary>
public static class LogLine
{
    public static string Format(LogLevel level, string message) =>
        level == LogLevel.Info ? message : $"[{level.ToString().ToLowerInvariant()}] {message}";
}
