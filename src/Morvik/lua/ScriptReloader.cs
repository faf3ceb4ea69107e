using Engine;
using Lua;

namespace morvik;

/// <summary>
/// Development only (loose scripts from a folder): when a ".lua" file in the folder changes, runs it again in the
/// running state once the writes have settled, then lets the game rebuild itself through game.on_reload(module), or
/// without that hook starts it again from patcher.startup. A script that fails to load is logged and the old code stays.
/// </summary>
public sealed class ScriptReloader : IDisposable
{
    // Editors save in several writes; a change counts once the file has been quiet this long.
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(150);
    private readonly string _folder;
    private readonly FileSystemWatcher _watcher;
    private readonly Timer _settle;
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private bool _disposed;

    /// <summary>The reloader of the running host, if any.</summary>
    public static ScriptReloader? Current { get => EngineContext.Current.Get<Running>().Reloader; private set => EngineContext.Current.Get<Running>().Reloader = value; }

    private sealed class Running { public ScriptReloader? Reloader; }

    /// <summary>Watches <paramref name="folder"/> for the running host, replacing the reloader of an earlier start.</summary>
    public static void Start(string folder)
    {
        Current?.Dispose();
        Current = new ScriptReloader(folder);
        Util.Log($"hot reload: watching {Current._folder}");
    }

    private ScriptReloader(string folder)
    {
        _folder = Path.GetFullPath(folder);
        _settle = new Timer(_ => MainThread.Post(ReloadChanged));
        _watcher = new FileSystemWatcher(_folder, "*.lua")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => OnChange(e.FullPath);
        _watcher.Created += (_, e) => OnChange(e.FullPath);
        _watcher.Renamed += (_, e) => OnChange(e.FullPath);
        _watcher.Error += (_, e) => Util.LogWarning($"hot reload: changes were missed ({e.GetException().Message}); save the script again");
        _watcher.EnableRaisingEvents = true;
    }

    private void OnChange(string path)
    {
        if (!path.EndsWith(".lua", StringComparison.Ordinal)) return;
        var module = Path.GetRelativePath(_folder, path).Replace('\\', '/')[..^".lua".Length];
        lock (_changed)
        {
            if (_disposed) return;
            _changed.Add(module);
            _settle.Change(Settle, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>On the main thread: runs every changed module again, then the game's hook or its startup.</summary>
    private void ReloadChanged()
    {
        string[] modules;
        lock (_changed)
        {
            if (_disposed) return;
            modules = [.. _changed.Order(StringComparer.Ordinal)];
            _changed.Clear();
        }
        if (modules.Length == 0) return;
        if (LuaManager.IsEmpty() || LuaManager.Ins.lua is not { } lua || GameManager.IsEmpty() || GameManager.Ins.Outcome is not { Started: true })
        {
            Util.Log($"hot reload: {string.Join(", ", modules)} changed while the game is not running; nothing reloaded");
            return;
        }
        var reloaded = modules.Where(m => Rerun(lua, m)).ToList();
        if (reloaded.Count == 0) return;
        try
        {
            var hooked = ScriptContract.Rebuild(reloaded);
            Util.Log($"hot reload: {string.Join(", ", reloaded)} reloaded; " + (hooked ? "game.on_reload ran" : "the game started again from patcher.startup"));
        }
        catch (LuaException e)
        {
            Util.LogError($"hot reload: rebuilding the game after {string.Join(", ", reloaded)} failed: {e.Message}");
        }
    }

    // A module some script required gets its new value, so the next require sees it.
    private static bool Rerun(LuaState lua, string module)
    {
        try
        {
            var results = lua.DoFile(module);
            using var replace = (LuaFunction)lua.DoString("""
                return function(name, value)
                  for _, key in ipairs({ name, (name:gsub("/", ".")) }) do
                    if package.loaded[key] ~= nil then package.loaded[key] = value end
                  end
                end
                """)[0]!;
            replace.Call(module, results.FirstOrDefault() ?? true);
            return true;
        }
        catch (LuaException e)
        {
            Util.LogError($"hot reload: {module} failed, its old code stays: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        lock (_changed)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _watcher.Dispose();
        _settle.Dispose();
        if (Current == this) Current = null;
    }
}
