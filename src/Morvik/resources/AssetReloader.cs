using System.Diagnostics;
using Engine;
using Lua;

namespace morvik;

/// <summary>
/// Development only: when a file of the game's source folder changes (a template, an image, a sound, the layout), packs
/// the game again with the packer, copies the files whose digest changed into the resource folder, lets the bundles
/// they replace go, and lets the game rebuild itself through game.on_reload("assets"), or starts it again from
/// patcher.startup. A pack that fails is logged and the running game keeps its content.
/// </summary>
public sealed class AssetReloader : IDisposable
{
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(300);
    private readonly string _source, _packer, _skipped;
    private readonly FileSystemWatcher _watcher;
    private readonly Timer _settle;
    private int _changes;
    private bool _disposed;

    /// <summary>The reloader of the running host, if any.</summary>
    public static AssetReloader? Current { get => EngineContext.Current.Get<Running>().Reloader; private set => EngineContext.Current.Get<Running>().Reloader = value; }

    private sealed class Running { public AssetReloader? Reloader; }

    /// <summary>Watches <paramref name="source"/>, packing with the packer assembly <paramref name="packer"/>; replaces the reloader of an earlier start.</summary>
    public static void Start(string source, string packer)
    {
        Current?.Dispose();
        Current = new AssetReloader(source, packer);
        Util.Log($"hot reload: watching the content of {Current._source}");
    }

    /// <summary>Raised on the main thread after each reload, with the files it replaced (empty when nothing changed or the pack failed).</summary>
    public event Action<IReadOnlyList<string>>? Reloaded;

    private AssetReloader(string source, string packer)
    {
        _source = Path.GetFullPath(source);
        _packer = Path.GetFullPath(packer);
        // Scripts have their own reloader; the packed output lives inside the source folder too.
        _skipped = Path.Combine(_source, ".packed");
        _settle = new Timer(_ => Pack());
        _watcher = new FileSystemWatcher(_source) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        _watcher.Changed += (_, e) => OnChange(e.FullPath);
        _watcher.Created += (_, e) => OnChange(e.FullPath);
        _watcher.Renamed += (_, e) => OnChange(e.FullPath);
        _watcher.Error += (_, e) => Util.LogWarning($"hot reload: content changes were missed ({e.GetException().Message}); save the file again");
        _watcher.EnableRaisingEvents = true;
    }

    private void OnChange(string path)
    {
        if (path.StartsWith(_skipped, StringComparison.Ordinal) || path.EndsWith(".lua", StringComparison.Ordinal) || Directory.Exists(path)) return;
        lock (_settle)
        {
            if (_disposed) return;
            _changes++;
            _settle.Change(Settle, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>On the timer's thread: runs the packer into the packaged folder, then hands the copy to the main thread.</summary>
    private void Pack()
    {
        lock (_settle)
        {
            if (_disposed || _changes == 0) return;
            _changes = 0;
        }
        var packaged = Util.AppContentPath();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { _packer, _source, packaged, "--quiet" }) info.ArgumentList.Add(a);
        string? failure;
        try
        {
            using var process = Process.Start(info)!;
            // Both streams drain at once, so a packer filling one of them cannot stall.
            var output = new System.Text.StringBuilder();
            process.OutputDataReceived += (_, e) => { if (e.Data != null) output.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            failure = process.ExitCode == 0 ? null : (error + output).Trim();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { failure = e.Message; }
        MainThread.Post(() => Apply(packaged, failure));
    }

    private void Apply(string packaged, string? failure)
    {
        if (_disposed) return;
        if (failure != null)
        {
            Util.LogError("hot reload: packing failed, the game keeps its content: " + failure);
            Reloaded?.Invoke([]);
            return;
        }
        var data = Util.DataPath;
        var changed = new List<string>();
        foreach (var line in File.ReadAllLines(packaged + "files.txt"))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            var entry = ManifestEntry.Parse(line);
            if (ResourceName.Resolve(data, entry.Name) is not { } target || entry.Digest is not { } digest) continue;
            if (File.Exists(target) && string.Equals(Util.md5file(target), digest.Trim(), StringComparison.OrdinalIgnoreCase)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (PackagedCopier.Copy(packaged + entry.Name, target, digest.Trim()) is { } problem)
            {
                Util.LogError($"hot reload: cannot copy {entry.Name}: {problem}");
                continue;
            }
            changed.Add(entry.Name);
        }
        if (changed.Count == 0)
        {
            Reloaded?.Invoke(changed);
            return;
        }
        if (!ResourceManager.IsEmpty())
        {
            foreach (var name in changed) ResourceManager.Ins.ForgetBundle(name);
            // New bundles carry new hashes: the manifest is read again before the game looks at them.
            if (changed.Contains(Cfg.AssetDir))
            {
                ResourceManager.Ins.LoadManifest(Cfg.AssetDir, () => Rebuild(changed), () => Util.LogError("hot reload: the new bundle manifest cannot be loaded"));
                return;
            }
        }
        Rebuild(changed);
    }

    private void Rebuild(List<string> changed)
    {
        if (!GameManager.IsEmpty() && GameManager.Ins.Outcome is { Started: true })
        {
            try
            {
                var hooked = ScriptContract.Rebuild(["assets"]);
                Util.Log($"hot reload: {string.Join(", ", changed)} replaced; " + (hooked ? "game.on_reload ran" : "the game started again from patcher.startup"));
            }
            catch (LuaException e) { Util.LogError("hot reload: rebuilding the game after new content failed: " + e.Message); }
        }
        Reloaded?.Invoke(changed);
    }

    public void Dispose()
    {
        lock (_settle)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _watcher.Dispose();
        _settle.Dispose();
        if (Current == this) Current = null;
    }
}
