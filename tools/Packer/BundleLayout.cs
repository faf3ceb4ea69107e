/*
 * Reads a content folder's layout file into a record and turns its file patterns into real paths.
 * Load checks the version and the bundle names, but keeps asset patterns as text. Expand resolves
 * one pattern against the disk, taking a line number so that a failure points back into the
 * layout; LayoutBundle carries that line for its bundle. Problems found in either are reported as
 * PackError.
 */
using System.Text.Json;

namespace Packer;

/// <summary>
/// The layout file of a content folder ("layout.json"):
/// {"version": "1.0.0", "lua": "lua", "bundles": [{"name": "ui/common", "assets": ["art/ui.sheet.json", "sounds/*.ogg"], "dependencies": []}],
///  "scenes": ["scenes/*.scene.json"], "files": ["video/*.mp4"], "host": {"bootScene": "Boot", "updateUrl": "", "server": {...}}}.
/// Asset paths are relative to the content folder; "*" matches within one folder. "files" are packaged as they are.
/// </summary>
public sealed record BundleLayout(string Version, string LuaFolder, IReadOnlyList<LayoutBundle> Bundles, IReadOnlyList<string> Scenes,
    IReadOnlyList<string> Files, string? HostSettings)
{
    public const string FileName = "layout.json";

    public static BundleLayout Load(string contentFolder)
    {
        var path = Path.Combine(contentFolder, FileName);
        if (!File.Exists(path)) throw new PackError(FileName, 0, $"no layout file in {contentFolder}");
        using var json = JsonSource.Load(path, FileName);
        try
        {
            var root = json.Root;
            // A missing version means "1.0.0"; one that is present but null becomes empty and
            // fails the check below.
            var version = root.TryGetProperty("version", out var v) ? v.GetString() ?? "" : "1.0.0";
            var parts = version.Split('.');
            // "1.2.0" passes, while "1.2", "1.2.x" and "1.-2.0" fail.
            if (parts.Length != 3 || !parts.All(p => int.TryParse(p, out var n) && n >= 0))
                throw json.ErrorAt("version", version, $"version {version} is not major.minor.patch");
            var bundles = new List<LayoutBundle>();
            if (root.TryGetProperty("bundles", out var list))
                foreach (var b in list.EnumerateArray())
                {
                    // The name is the one required property: leaving it out throws
                    // KeyNotFoundException, which the catch below turns into a PackError.
                    var name = b.GetProperty("name").GetString() ?? "";
                    if (name.Length == 0 || name.StartsWith('/') || name.Contains("..") || name.Contains('\\'))
                        throw json.ErrorAt("name", name, $"bad bundle name \"{name}\": a relative path with \"/\"");
                    // Names and dependencies go through the same normalisation so that they can be
                    // compared. The line search uses the raw name, since that is what the source
                    // text holds.
                    bundles.Add(new LayoutBundle(
                        Engine.BundleFormat.NormalizeName(name),
                        b.TryGetProperty("assets", out var a) ? a.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [],
                        b.TryGetProperty("dependencies", out var d) ? d.EnumerateArray().Select(x => Engine.BundleFormat.NormalizeName(x.GetString() ?? "")).ToArray() : [],
                        json.LineOf($"\"name\"\\s*:\\s*\"{System.Text.RegularExpressions.Regex.Escape(name)}\"")));
                }
            // Compares normalised names, so two spellings that normalise alike count as
            // duplicates; the error points at the last of them.
            var dup = bundles.GroupBy(b => b.Name).FirstOrDefault(g => g.Count() > 1);
            if (dup != null) throw new PackError(FileName, dup.Last().Line, $"bundle {dup.Key} is listed twice");
            var scenes = root.TryGetProperty("scenes", out var s) ? s.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [];
            var files = root.TryGetProperty("files", out var f) ? f.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [];
            string? host = null;
            if (root.TryGetProperty("host", out var h))
            {
                if (h.ValueKind != JsonValueKind.Object) throw json.Error("\"host\" must be an object of host settings", "\"host\"");
                // The host settings are kept as raw JSON text; beyond being an object, their
                // content is not checked here. Null means the layout has none.
                host = h.GetRawText();
            }
            return new BundleLayout(version, root.TryGetProperty("lua", out var l) ? l.GetString() ?? "lua" : "lua", bundles, scenes, files, host);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            throw new PackError(FileName, 0, $"bad layout: {e.Message}");
        }
    }

    /// <summary>The files a pattern names, in ordinal order; a pattern that names no file is an error.</summary>
    public static string[] Expand(string contentFolder, string pattern, int line)
    {
        var dir = Path.GetDirectoryName(pattern) ?? "";
        var name = Path.GetFileName(pattern);
        var full = Path.GetFullPath(Path.Combine(contentFolder, dir));
        if (!full.StartsWith(Path.GetFullPath(contentFolder), StringComparison.Ordinal))
            throw new PackError(FileName, line, $"{pattern} lies outside the content folder");
        // A missing folder counts as no match, so it gets the same error as a pattern that matches
        // nothing.
        var files = Directory.Exists(full) ? Directory.GetFiles(full, name) : [];
        if (files.Length == 0) throw new PackError(FileName, line, $"{pattern} names no file");
        // Forward slashes and ordinal order make the result independent of the platform's
        // separator and of the order in which the disk lists files.
        return files.Select(f => Path.GetRelativePath(contentFolder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
    }
}

/// <summary>One bundle of the layout: its normalised name, asset patterns and declared dependencies.</summary>
public sealed record LayoutBundle(string Name, IReadOnlyList<string> Assets, IReadOnlyList<string> Dependencies, int Line);
