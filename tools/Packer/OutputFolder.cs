using System.Security.Cryptography;

namespace Packer;

/// <summary>
/// The packaged folder being written: a file whose bytes are unchanged is left alone, files the previous pack listed in
/// "files.txt" and this one did not write are removed, and "files.txt" (path|md5 per line) and "v.ini" are written last.
/// </summary>
public sealed class OutputFolder(string root)
{
    public const string FileList = "files.txt";
    public const string VersionFile = "v.ini";
    /// <summary>The host's settings: packaged, never part of the resource folder, so not in the file list.</summary>
    public const string HostSettingsFile = "host.json";

    private readonly SortedDictionary<string, string> _digests = new(StringComparer.Ordinal);

    public string Root { get; } = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    public List<string> Written { get; } = [];
    public List<string> Unchanged { get; } = [];
    public List<string> Removed { get; } = [];

    /// <summary>Writes one packaged file (a relative path with "/") unless it already holds these bytes.</summary>
    public void Write(string relative, byte[] bytes)
    {
        var path = Path.GetFullPath(Path.Combine(Root, relative));
        if (!path.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) throw new PackError(relative, 0, "output path leaves the output folder");
        if (relative is not (FileList or VersionFile or HostSettingsFile)) _digests[relative] = Convert.ToHexStringLower(MD5.HashData(bytes));
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            Unchanged.Add(relative);
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        Written.Add(relative);
    }

    /// <summary>Removes what the last pack wrote and this one did not, then writes the host settings, the file list and the version file.</summary>
    public void Finish(string version, byte[]? hostSettings)
    {
        var listPath = Path.Combine(Root, FileList);
        if (File.Exists(listPath))
            foreach (var line in File.ReadAllLines(listPath))
            {
                var relative = line.Split('|')[0].Trim();
                if (relative.Length == 0 || _digests.ContainsKey(relative)) continue;
                var path = Path.GetFullPath(Path.Combine(Root, relative));
                if (path.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
                {
                    File.Delete(path);
                    Removed.Add(relative);
                }
            }
        var hostPath = Path.Combine(Root, HostSettingsFile);
        if (hostSettings != null) Write(HostSettingsFile, hostSettings);
        else if (File.Exists(hostPath)) File.Delete(hostPath);
        Write(FileList, System.Text.Encoding.UTF8.GetBytes(string.Concat(_digests.Select(d => $"{d.Key}|{d.Value}\n"))));
        Write(VersionFile, System.Text.Encoding.UTF8.GetBytes(version + "\n"));
    }
}
