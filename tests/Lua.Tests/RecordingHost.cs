using System.Diagnostics.CodeAnalysis;

namespace Lua.Tests;

/// <summary>A host that keeps the state's log lines and destroys the objects a test names.</summary>
public sealed class RecordingHost : ILuaHost
{
    private readonly Dictionary<object, string> _destroyed = new(ReferenceEqualityComparer.Instance);

    public List<(LuaLogLevel Level, string Message)> Lines { get; } = [];

    public IEnumerable<string> Messages(LuaLogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Destroy(object obj, string name) => _destroyed[obj] = name;

    public void Log(LuaLogLevel level, string message)
    {
        lock (Lines) Lines.Add((level, message));
    }

    public bool IsDestroyed(object obj, [NotNullWhen(true)] out string? name) => _destroyed.TryGetValue(obj, out name);
}
