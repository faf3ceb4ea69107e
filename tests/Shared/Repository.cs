namespace Morvik.Testing;

/// <summary>The checkout the tests and benchmarks run from: the folder above the build output that holds Morvik.slnx.</summary>
public static class Repository
{
    public static string Root { get; } = Find();

    /// <summary>A path inside the checkout.</summary>
    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Morvik.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no checkout (Morvik.slnx) above " + AppContext.BaseDirectory);
    }
}
