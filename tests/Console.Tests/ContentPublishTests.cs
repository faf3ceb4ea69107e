/*
 * Drives ContentVersions directly, without a server or browser, on uploads built in memory as
 * pairs of path and bytes. Folder builds a valid upload; the refusal test bends it in one way per
 * case and expects an exception and an empty served root, while the other test publishes and rolls
 * back to see what the version record says. xUnit creates the class anew for each case, so every
 * case has its own temporary folder, store and root.
 */
using System.Text;
using PlatformSandbox.Content;
using PlatformSandbox.Storage;

namespace Console.Tests;

public sealed class ContentPublishTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("content-publish-").FullName;
    private readonly SandboxStore _store;
    private readonly ContentVersions _versions;

    public ContentPublishTests()
    {
        _store = new SandboxStore(Path.Combine(_folder, "sandbox.db"));
        _versions = new ContentVersions(new ContentUpdateOptions { Root = Path.Combine(_folder, "served") }, _store);
    }

    public void Dispose()
    {
        // The store is disposed first, since a database file still held open can make the
        // recursive delete fail on some platforms.
        _store.Dispose();
        Directory.Delete(_folder, true);
    }

    private static (string, byte[]) File(string path, string text) => (path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The order is part of the contract: v.ini, files.txt, a.cab, then any extra files. The
    /// refusal cases rely on it, dropping v.ini with Skip(1) and a.cab with Take(2).
    /// </summary>
    private static (string, byte[])[] Folder(string version, params (string, byte[])[] more) =>
        [File("packed/v.ini", version + "|1\n"), File("packed/files.txt", "a.cab|" + ContentFolderDigest("a") + "\n"), File("packed/a.cab", "a"), .. more];

    private static string ContentFolderDigest(string text) => Morvik.Tests.Patcher.ContentFolder.Md5(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Pairs the fault that the switch below builds with a fragment of the expected message.
    /// "digest differs" has no arm of its own and takes the default one, so a new fault needs its
    /// own arm or it is tested as a wrong digest.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "traversal", "not a path inside" },
        { "absolute", "not a path inside" },
        { "no version file", "no v.ini" },
        { "version not a version", "names no version" },
        { "listed file missing", "lacks" },
        { "digest differs", "does not match" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_folder_that_could_leave_the_root_or_would_not_update_a_host_is_refused(string fault, string message)
    {
        (string, byte[])[] upload = fault switch
        {
            "traversal" => Folder("1.0.1", File("packed/../../evil.txt", "x")),
            "absolute" => Folder("1.0.1", File("C:/evil.txt", "x")),
            "no version file" => Folder("1.0.1").Where(f => !f.Item1.EndsWith("v.ini")).ToArray(),
            "version not a version" => [File("packed/v.ini", "../x|1"), .. Folder("1.0.1").Skip(1)],
            "listed file missing" => Folder("1.0.1").Where(f => !f.Item1.EndsWith("a.cab")).ToArray(),
            _ => [.. Folder("1.0.1").Take(2), File("packed/a.cab", "b")],
        };
        var e = Assert.Throws<ContentPublishException>(() => _versions.Publish(upload));
        Assert.Contains(message, e.Message);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_folder)!, "evil.txt", SearchOption.TopDirectoryOnly));
        // Directories count here as well as files, so even an empty version folder left by a
        // refused upload fails the test.
        Assert.Empty(Directory.GetFileSystemEntries(_versions.Root));
        Assert.Null(_versions.Current);
    }

    [Fact]
    public void The_record_points_at_the_newest_version_not_rolled_back_and_turns_updates_off_without_one()
    {
        Assert.Equal("1.0.1", _versions.Publish(Folder("1.0.1")));
        Assert.Equal("1.0.2", _versions.Publish(Folder("1.0.2")));
        // The uploaded folder's own name is dropped: packed/a.cab is stored as 1.0.2/a.cab.
        Assert.Equal("a", System.IO.File.ReadAllText(Path.Combine(_versions.Root, "1.0.2", "a.cab")));
        // The whole JSON text is compared, so renaming, adding or reordering a property of the
        // record fails here.
        Assert.Equal("""{"plat":"other","channel":"zuno","ver":"1.0.2","check":"0.0.0","update":true,"status":1,"link":"L/"}""",
            System.Text.Json.JsonSerializer.Serialize(_versions.Record("L/")));
        // RollBack returns the version that becomes current. With two published, the first call
        // gives 1.0.1, the second gives null because none is left, and the third throws because
        // there is nothing to roll back.
        Assert.Equal("1.0.1", _versions.RollBack());
        Assert.Null(_versions.RollBack());
        Assert.Contains("\"update\":false", System.Text.Json.JsonSerializer.Serialize(_versions.Record("L/")));
        Assert.Throws<ContentPublishException>(() => _versions.RollBack());
    }
}
