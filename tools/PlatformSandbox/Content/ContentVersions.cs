using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using PlatformSandbox.Storage;

namespace PlatformSandbox.Content;

/// <summary>A publish that was refused, with the reason shown to the console user.</summary>
public sealed class ContentPublishException(string message) : Exception(message);

/// <summary>
/// The content versions under the served root: publishing a packed folder (its "files.txt", "v.ini" and files) as the
/// folder of its version, rolling the current version back, and the version record a host reads to find the current one.
/// </summary>
public sealed partial class ContentVersions
{
    /// <summary>The version record's name under the content prefix.</summary>
    public const string RecordName = "current.json";

    private readonly SandboxStore _store;
    private readonly Lock _publishing = new();

    public ContentUpdateOptions Options { get; }
    public string Root { get; }

    public ContentVersions(ContentUpdateOptions options, SandboxStore store)
    {
        Options = options;
        _store = store;
        Root = Path.GetFullPath(options.Root);
        Directory.CreateDirectory(Root);
        RegisterExistingFolders();
    }

    /// <summary>The version hosts update to: the newest published one not rolled back; null when there is none.</summary>
    public string? Current => _store.ContentVersions().FirstOrDefault(v => !v.Retired)?.Version;

    /// <summary>
    /// Publishes a packed folder given as (relative path, bytes) pairs. A common top folder (the packed folder's own name)
    /// is dropped. The folder must hold "files.txt" and "v.ini", and every listed file with its digest. Returns the version.
    /// </summary>
    public string Publish(IReadOnlyList<(string Path, byte[] Bytes)> upload)
    {
        var files = DropTopFolder(upload.Select(f => (Path: Normalise(f.Path), f.Bytes)).ToList());
        var byName = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, bytes) in files)
            if (!byName.TryAdd(name, bytes)) throw new ContentPublishException($"{name} is given twice");
        if (!byName.TryGetValue("v.ini", out var versionFile)) throw new ContentPublishException("the folder has no v.ini");
        if (!byName.TryGetValue("files.txt", out var manifest)) throw new ContentPublishException("the folder has no files.txt");
        var version = Encoding.UTF8.GetString(versionFile).Split('\n')[0].Split('|')[0].Trim();
        if (!VersionText().IsMatch(version)) throw new ContentPublishException($"v.ini names no version (\"{version}\")");
        CheckManifest(Encoding.UTF8.GetString(manifest), byName);

        lock (_publishing)
        {
            var target = Path.Combine(Root, version);
            if (Directory.Exists(target)) throw new ContentPublishException($"version {version} is already published");
            // Written aside and moved in whole, so a host never reads a half-written version.
            var staging = Path.Combine(Root, ".staging-" + Guid.NewGuid().ToString("N"));
            try
            {
                foreach (var (name, bytes) in byName)
                {
                    var path = Path.Combine(staging, name);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, bytes);
                }
                Directory.Move(staging, target);
            }
            finally
            {
                if (Directory.Exists(staging)) Directory.Delete(staging, true);
            }
            _store.AddContentVersion(version, byName.Count, byName.Values.Sum(b => (long)b.Length));
        }
        return version;
    }

    /// <summary>Retires the current version so the one published before it is current again; its files stay served.</summary>
    public string? RollBack()
    {
        lock (_publishing)
        {
            if (Current is not { } current) throw new ContentPublishException("no version to roll back");
            _store.RetireContentVersion(current);
            return Current;
        }
    }

    /// <summary>
    /// The version record pointing at the current version under <paramref name="link"/>; updates are off (the built-in
    /// record's values) while nothing is published.
    /// </summary>
    public object Record(string link) => Current is { } version
        ? new { plat = "other", channel = "zuno", ver = version, check = "0.0.0", update = true, status = 1, link }
        : new { plat = "other", channel = "zuno", ver = "1.0.0", check = "0.0.0", update = false, status = 1, link = "" };

    private static void CheckManifest(string manifest, Dictionary<string, byte[]> files)
    {
        foreach (var line in manifest.Split('\n'))
        {
            var fields = line.TrimEnd('\r').Split('|');
            if (fields[0].Trim().Length == 0) continue;
            var name = fields[0].Trim();
            if (!files.TryGetValue(name, out var bytes)) throw new ContentPublishException($"files.txt lists {name}, which the folder lacks");
            if (fields.Length > 1 && !string.Equals(fields[1].Trim(), Convert.ToHexStringLower(MD5.HashData(bytes)), StringComparison.OrdinalIgnoreCase))
                throw new ContentPublishException($"{name} does not match its digest in files.txt");
        }
    }

    /// <summary>A relative "/"-separated path inside the version folder; anything that could leave it is refused.</summary>
    private static string Normalise(string path)
    {
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(p => p is "." or ".." || p.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || p.Contains(':')))
            throw new ContentPublishException($"{path} is not a path inside the folder");
        return string.Join('/', parts);
    }

    private static List<(string Path, byte[] Bytes)> DropTopFolder(List<(string Path, byte[] Bytes)> files)
    {
        if (files.Count == 0) throw new ContentPublishException("the folder is empty");
        if (files.Any(f => !f.Path.Contains('/')) || files.Select(f => f.Path[..f.Path.IndexOf('/')]).Distinct().Count() != 1) return files;
        return files.Select(f => (f.Path[(f.Path.IndexOf('/') + 1)..], f.Bytes)).ToList();
    }

    /// <summary>Version folders already under the root (a "--content-root" folder) count as published, in name order.</summary>
    private void RegisterExistingFolders()
    {
        var known = _store.ContentVersions().Select(v => v.Version).ToHashSet();
        foreach (var folder in Directory.GetDirectories(Root).Order(StringComparer.Ordinal))
        {
            var version = Path.GetFileName(folder);
            if (known.Contains(version) || !VersionText().IsMatch(version) || !File.Exists(Path.Combine(folder, "files.txt"))) continue;
            var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
            _store.AddContentVersion(version, files.Length, files.Sum(f => new FileInfo(f).Length), new DateTimeOffset(Directory.GetLastWriteTimeUtc(folder)).ToUnixTimeMilliseconds());
        }
    }

    [GeneratedRegex("^[0-9]+(\\.[0-9]+){1,3}$")]
    private static partial Regex VersionText();
}
