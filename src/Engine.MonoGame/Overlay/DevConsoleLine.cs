/*
 * Typed text gathers in Line until Run clears it and hands the trimmed statement to the host,
 * storing the echo and the reply as separate entries.
 */
namespace Engine.MonoGame;

/// <summary>The overlay's one-line console: typed text, Backspace, Enter runs the line, the newest results kept.</summary>
internal sealed class DevConsoleLine(IDevOverlayHost? host, int keptLines = 4)
{
    private readonly List<string> _output = [];

    public string Line { get; private set; } = "";
    public IReadOnlyList<string> Output => _output;

    public void Type(string text) => Line += text;

    public void Backspace()
    {
        if (Line.Length > 0) Line = Line[..^1];
    }

    public void Run()
    {
        var statement = Line.Trim();
        Line = "";
        if (statement.Length == 0) return;
        Keep("> " + statement);
        Keep(host is null ? "no script state" : host.RunStatement(statement));
    }

    private void Keep(string line)
    {
        // Entries arrive one at a time, so dropping one keeps the limit; 4 entries hold two
        // statements with their results.
        _output.Add(line);
        if (_output.Count > keptLines) _output.RemoveAt(0);
    }
}
