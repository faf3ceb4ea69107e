using System.Collections.Concurrent;

namespace PlatformSandbox.Content;

/// <summary>What the content server serves and which faults it injects. Faults and the request log may change while serving.</summary>
public sealed class ContentUpdateOptions
{
    /// <summary>Folder holding one packaged folder per content version: Root/1.0.1/files.txt, Root/1.0.1/v.ini, ...</summary>
    public required string Root { get; init; }

    /// <summary>URL path under which Root is served; the version record's link is the server's base address + this prefix.</summary>
    public string PathPrefix { get; init; } = "/content/";

    private readonly ConcurrentDictionary<string, (ContentFault Fault, int Remaining)> _faults = new(StringComparer.Ordinal);

    /// <summary>Paths (relative to Root, "/"-separated, without query) in the order they were requested.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Injects <paramref name="fault"/> into the next <paramref name="times"/> answers for <paramref name="path"/> (relative to Root).</summary>
    public void SetFault(string path, ContentFault fault, int times = int.MaxValue) => _faults[path] = (fault, times);

    public void ClearFaults() => _faults.Clear();

    /// <summary>The faults still switched on, with their remaining uses (int.MaxValue: until cleared).</summary>
    public IReadOnlyList<(string Path, ContentFault Fault, int Remaining)> ActiveFaults() =>
        _faults.Where(f => f.Value.Remaining > 0).Select(f => (f.Key, f.Value.Fault, f.Value.Remaining)).OrderBy(f => f.Key, StringComparer.Ordinal).ToList();

    /// <summary>The fault for this request of <paramref name="path"/>, counting it against the fault's remaining uses.</summary>
    internal ContentFault TakeFault(string path)
    {
        while (_faults.TryGetValue(path, out var entry))
        {
            if (entry.Remaining <= 0) return ContentFault.None;
            var next = entry.Remaining == int.MaxValue ? entry : entry with { Remaining = entry.Remaining - 1 };
            if (_faults.TryUpdate(path, next, entry)) return entry.Fault;
        }
        return ContentFault.None;
    }
}
