namespace Morvik.Testing;

/// <summary>The sample game's source folders, and copies of them that tests change before packing.</summary>
public static class SampleSource
{
    public static string Game => Repository.PathOf("samples", "game");
    public static string Update => Repository.PathOf("samples", "game-update");

    /// <summary>Copies the files under <paramref name="from"/> over <paramref name="to"/>, leaving out the packer's ".packed" output.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.StartsWith(".packed" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
