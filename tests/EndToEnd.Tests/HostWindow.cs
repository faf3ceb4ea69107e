using System.Collections.Concurrent;
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The host started as its own process in a window on the virtual screen, its output gathered line by line; disposing ends it.</summary>
internal sealed class HostWindow : IDisposable
{
    private readonly Process _process;

    /// <summary>Starts MorvikHost with <paramref name="arguments"/> (after the host's own path).</summary>
    public HostWindow(VirtualScreen screen, string arguments)
    {
        _process = screen.Start("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "MorvikHost.dll")}\" {arguments}");
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) Lines.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Lines.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Standard output and error, in the order they came.</summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>The first line holding <paramref name="fragment"/>, or null.</summary>
    public string? Line(string fragment) => Lines.FirstOrDefault(l => l.Contains(fragment, StringComparison.Ordinal));

    public bool Logged(string fragment) => Line(fragment) != null;

    /// <summary>The last <paramref name="count"/> lines, for a failure message.</summary>
    public string Log(int count = int.MaxValue) => string.Join('\n', Lines.TakeLast(count));

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.WaitForExit();
        _process.Dispose();
    }
}
