namespace Engine.MonoGame;

/// <summary>
/// The developer overlay over the game: frame rate, a frame time graph, script memory, draw calls, the newest log lines
/// and a one-line console into the game's script state. F3 shows it, F3 again opens the console (typed text goes
/// there, Enter runs it), F3 once more hides it. It draws after the frame's screenshot, so shots show the game alone.
/// </summary>
public sealed class DevOverlay : IDisposable
{
    public const Key ToggleKey = Key.F3;
    private const float MemoryInterval = 0.25f;
    private const float GraphMilliseconds = 50f;
    private static readonly Color Panel = new(0, 0, 0, 0.7f), Ok = new(0.3f, 0.9f, 0.4f), Slow = new(1f, 0.35f, 0.3f);
    private static readonly Color Text = new(0.95f, 0.95f, 0.95f), Dim = new(0.7f, 0.75f, 0.8f), Prompt = new(1f, 0.85f, 0.4f);

    private readonly IDevOverlayHost? _host;
    private readonly LogTail _log = new(6);
    private readonly DevConsoleLine _console;
    private readonly OverlayPainter _painter = new();
    private float _sinceMemory = MemoryInterval;

    /// <param name="host">The script state behind the memory figure and the console; none leaves both empty.</param>
    public DevOverlay(IDevOverlayHost? host, bool shown)
    {
        _host = host;
        _console = new DevConsoleLine(host);
        Shown = shown;
        Logger.AddSink(_log);
    }

    public bool Shown { get; private set; }
    public bool ConsoleOpen { get; private set; }
    public FrameTimes Frames { get; } = new();
    /// <summary>The script memory last read (a few times a second), in kilobytes.</summary>
    public int ScriptMemoryKilobytes { get; private set; }
    public int SceneDrawCalls { get; private set; }
    public string ConsoleInput => _console.Line;
    public IReadOnlyList<string> ConsoleOutput => _console.Output;

    /// <summary>After the scene is drawn: takes this frame's keys and text, records it, and draws the overlay when shown.</summary>
    public void Frame(float seconds, int sceneDrawCalls, IRenderer renderer, int width, int height)
    {
        Frames.Add(seconds);
        SceneDrawCalls = sceneDrawCalls;
        HandleInput();
        if (!Shown) return;
        _sinceMemory += seconds;
        if (_sinceMemory >= MemoryInterval)
        {
            _sinceMemory = 0;
            ScriptMemoryKilobytes = _host?.ScriptMemoryKilobytes ?? 0;
        }
        _painter.Flush(renderer, Draw(width, height));
    }

    private void HandleInput()
    {
        if (Input.HostKeyDown(ToggleKey))
        {
            if (!Shown) Shown = true;
            else if (!ConsoleOpen) ConsoleOpen = true;
            else Shown = ConsoleOpen = false;
            return;
        }
        if (!ConsoleOpen) return;
        _console.Type(Input.InputString);
        if (Input.GetKeyDown(Key.Backspace)) _console.Backspace();
        if (Input.GetKeyDown(Key.Enter)) _console.Run();
    }

    /// <summary>Lays the panel out; gives its rectangle, which long lines are cut to.</summary>
    private RectF Draw(int width, int height)
    {
        const float margin = 8, pad = 6, graphHeight = 40;
        var panelWidth = Math.Min(460, width - 2 * margin);
        var lineHeight = OverlayPainter.FontSize + 4;
        var lines = _log.Lines;
        var rows = 1 + lines.Length + (ConsoleOpen ? 1 + ConsoleOutput.Count : 1);
        var panelHeight = 2 * pad + graphHeight + pad + rows * lineHeight;
        var top = height - margin;
        var panel = new RectF(margin, top - panelHeight, panelWidth, panelHeight);
        _painter.Box(panel.X, panel.Y, panel.Width, panel.Height, Panel);

        var x = margin + pad;
        var y = top - pad;
        var last = Frames.Count > 0 ? Frames[Frames.Count - 1] * 1000 : 0;
        _painter.Text(x, y, $"{Frames.FramesPerSecond:0} fps   {last:0.0} ms   {SceneDrawCalls} draw calls   Lua {ScriptMemoryKilobytes} KB", Text);
        y -= lineHeight;

        DrawGraph(x, y - graphHeight, panelWidth - 2 * pad, graphHeight);
        y -= graphHeight + pad;

        foreach (var line in lines)
        {
            _painter.Text(x, y, line, Dim);
            y -= lineHeight;
        }
        if (!ConsoleOpen)
        {
            _painter.Text(x, y, "F3: Lua console", Dim);
            return panel;
        }
        foreach (var line in ConsoleOutput)
        {
            _painter.Text(x, y, line, Text);
            y -= lineHeight;
        }
        _painter.Text(x, y, "lua> " + ConsoleInput + "_", Prompt);
        return panel;
    }

    // One bar per kept frame, newest on the right; bars over the frame budget are red.
    private void DrawGraph(float x, float y, float width, float height)
    {
        var budget = 1000f / (Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60);
        var bar = width / Math.Max(1, Frames.Capacity);
        for (var i = 0; i < Frames.Count; i++)
        {
            var ms = Frames[i] * 1000;
            var h = Math.Max(1, Math.Min(1, ms / GraphMilliseconds) * height);
            _painter.Box(x + width - (Frames.Count - i) * bar, y, Math.Max(1, bar - 1), h, ms > budget * 1.05f ? Slow : Ok);
        }
        _painter.Box(x, y + Math.Min(1, budget / GraphMilliseconds) * height, width, 1, Dim);
    }

    public void Dispose() => Logger.RemoveSink(_log);
}
