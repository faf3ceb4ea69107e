using System.Security.Cryptography;
using System.Text;

namespace Morvik.Tests.Patcher;

/// <summary>A packaged folder built in code: files, their "files.txt" manifest and "v.ini".</summary>
public sealed class ContentFolder
{
    private readonly List<(string Name, byte[] Bytes)> _files = [];

    public string Version { get; private set; }

    public ContentFolder(string version) => Version = version;

    public ContentFolder Add(string name, string text) => Add(name, Encoding.UTF8.GetBytes(text));

    public ContentFolder Add(string name, byte[] bytes)
    {
        _files.RemoveAll(f => f.Name == name);
        _files.Add((name, bytes));
        return this;
    }

    public IReadOnlyList<(string Name, byte[] Bytes)> Files => _files;

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The manifest text: one "name|md5|size" line per file, line feeds.</summary>
    public string Manifest() => string.Concat(_files.Select(f => $"{f.Name}|{Md5(f.Bytes)}|{f.Bytes.Length}\n"));

    /// <summary>Writes the folder to <paramref name="folder"/>; <paramref name="manifest"/> replaces the generated manifest text.</summary>
    public string WriteTo(string folder, string? manifest = null)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in _files)
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        File.WriteAllText(Path.Combine(folder, "files.txt"), manifest ?? Manifest());
        File.WriteAllText(Path.Combine(folder, "v.ini"), Version + "|" + DateTime.UtcNow.Ticks + "\n");
        return folder;
    }
}
