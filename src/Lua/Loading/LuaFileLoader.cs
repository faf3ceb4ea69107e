namespace Lua;

/// <summary>
/// Resolves module paths to chunk bytes for every state: <c>require</c> and <c>DoFile</c> both come here. The base
/// loader reads loose ".lua" files through an ordered list of search patterns; a derived loader may read bundles.
/// Constructing a loader makes it the current one.
/// </summary>
public class LuaFileLoader
{
    private readonly List<string> _patterns = [];

    // The loader flows with the code that constructed it, so hosts side by side each load through their own.
    private static readonly AsyncLocal<LuaFileLoader?> Flowing = new();
    private static LuaFileLoader _last = new();

    /// <summary>The loader states use: the last one constructed in the calling flow, else the last one constructed.</summary>
    public static LuaFileLoader Current
    {
        get => Flowing.Value ?? _last;
        private set => Flowing.Value = _last = value;
    }

    /// <summary>The binding's own base scripts, copied next to the host's assemblies.</summary>
    public static string BaseScriptFolder { get; } = Path.Combine(AppContext.BaseDirectory, "LuaScripts").Replace('\\', '/');

    public LuaFileLoader() => Current = this;

    /// <summary>Search patterns in order, such as /game/lua/?.lua.</summary>
    public IReadOnlyList<string> SearchPatterns => _patterns;

    /// <summary>Adds a rooted folder as a search pattern; a pattern already present is not added twice.</summary>
    public void AddSearchPath(string folder)
    {
        if (!IsFullPath(folder)) throw new LuaException(folder + " is not a full path");
        var pattern = folder.Replace('\\', '/');
        if (!pattern.EndsWith('/')) pattern += "/";
        pattern += "?.lua";
        if (!_patterns.Contains(pattern)) _patterns.Add(pattern);
    }

    private static bool IsFullPath(string path) =>
        Path.IsPathRooted(path) || (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '/' or '\\');

    /// <summary>The chunk for a module path (core/util, main.lua), or null when it cannot be found.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        var file = FindFile(fileName) ?? FindBaseScript(fileName);
        return file != null && File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    /// <summary>The binding's own base scripts (bind_*) come from its own folder when no search pattern has them.</summary>
    private static string? FindBaseScript(string fileName)
    {
        if (!fileName.StartsWith("bind_", StringComparison.Ordinal) || fileName.Contains('/') || fileName.Contains('\\')) return null;
        var file = BaseScriptFolder + "/" + WithoutLuaExtension(fileName) + ".lua";
        return File.Exists(file) ? file : null;
    }

    /// <summary>The loose file for a module path: a rooted path as it is (with ".lua"), otherwise the first pattern match.</summary>
    public string? FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        if (IsFullPath(fileName)) return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        var name = WithoutLuaExtension(fileName);
        foreach (var pattern in _patterns)
        {
            var candidate = pattern.Replace("?", name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    protected static string WithoutLuaExtension(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;

    /// <summary>The error text for a chunk that cannot be found: the cause, then one line per place searched.</summary>
    public virtual string NotFoundMessage(string fileName)
    {
        var name = WithoutLuaExtension(fileName);
        return "cannot open " + fileName + ": No such file or directory"
            + string.Concat(_patterns.Select(p => "\n\tno file '" + p.Replace("?", name) + "'"));
    }
}
