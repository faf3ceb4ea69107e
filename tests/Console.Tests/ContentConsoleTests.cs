/*
 * Publishes packed content folders through the console's upload form, then starts a host against
 * the same sandbox server to see which version it ends up with. The test alternates the two: the
 * console changes what the server's version record says, and StartGame fetches that record and
 * runs the patcher on it. The starts share one PatcherFolders, so each begins from the content the
 * start before it left on disk.
 */
using morvik;
using Morvik.Tests.Patcher;
using PlatformSandbox;

namespace Console.Tests;

/// <summary>Content versions published and rolled back in the console, and the host's next start that takes them on.</summary>
public sealed class ContentConsoleTests(ConsoleBrowser browser) : IClassFixture<ConsoleBrowser>, IAsyncLifetime
{
    private readonly PatcherFolders _folders = new();
    private SandboxServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await SandboxServer.StartAsync(new SandboxOptions { DatabasePath = Path.Combine(_folders.Root, "sandbox.db"), AppKey = "k", AppSecret = "s" });

    public async Task DisposeAsync()
    {
        // The server stops before the folders are disposed, because its database file lies under
        // their root.
        await _server.DisposeAsync();
        _folders.Dispose();
    }

    /// <summary>
    /// The text of each bundle carries the version, so reading "main 1.0.1" back shows that the
    /// bundle itself was replaced and not just the version file.
    /// </summary>
    private static ContentFolder Version(string version) => new ContentFolder(version)
        .Add("lua/lua_core.cab", "core " + version)
        .Add("ui/main.cab", "main " + version);

    /// <summary>Writes a packed folder to disk, as the packer leaves it, for the browser to upload.</summary>
    private string Packed(ContentFolder content, string? manifest = null) =>
        content.WriteTo(Path.Combine(_folders.Root, "packed-" + content.Version + "-" + Guid.NewGuid().ToString("N")[..6], "StreamingAssets"), manifest);

    /// <summary>One start of the host against the version record the sandbox serves; the version and main bundle in its resource folder after it.</summary>
    private (string Version, string Main) StartGame()
    {
        using var http = new HttpClient();
        // The record is fetched anew for each start, so a publish or rollback made just before
        // decides what this run installs.
        var record = ChannelItem.FromJson(ConsoleBrowser.Run(() => http.GetStringAsync(_server.ContentRecordUrl)));
        using var run = new PatcherRun(_folders).Start(record);
        Assert.True(run.RunToEnd(), string.Join("\n", run.Log.Lines.Select(l => l.Message)));
        Assert.True(run.Ready);
        // The version is the first field of v.ini, which separates its fields with '|': "1.0.1|1"
        // gives "1.0.1".
        return (File.ReadAllText(run.Data + "v.ini").Split('|')[0], File.ReadAllText(run.Data + "ui/main.cab"));
    }

    /// <summary>
    /// Returns after the click without waiting for the outcome, so the caller has to follow it with
    /// Shows before relying on the upload.
    /// </summary>
    private ConsolePage Publish(ConsolePage console, string folder)
    {
        ConsoleBrowser.Run(() => console.Page.SetInputFilesAsync("#content-folder", folder));
        return console.Click("#publish-form button[type='submit']");
    }

    [Fact]
    public void A_published_version_is_taken_on_the_next_start_and_a_rollback_goes_back_to_the_one_before()
    {
        _folders.Install(Version("1.0.0"));
        Assert.Equal(("1.0.0", "main 1.0.0"), StartGame());

        var console = new ConsolePage(browser.NewPage()).Open(_server.ConsoleUrl, "content").Shows("#data", "No version published.");
        Publish(console, Packed(Version("1.0.1"))).Shows("#message", "Published version 1.0.1.").Shows("#current-version", "1.0.1");
        Assert.Equal(("1.0.1", "main 1.0.1"), StartGame());

        Publish(console, Packed(Version("1.0.2"))).Shows("#current-version", "1.0.2");
        var broken = Version("1.0.3");
        // The extra manifest line lists a bundle the folder does not hold, so the refusal names
        // it. The start after the two refusals shows that neither of them changed the served
        // version.
        Publish(console, Packed(broken, broken.Manifest() + "ui/missing.cab|0123\n")).Shows("#message", "ui/missing.cab");
        Publish(console, Packed(Version("1.0.2"))).Shows("#message", "already published");
        Assert.Equal(("1.0.2", "main 1.0.2"), StartGame());

        // The host has 1.0.2 installed at this point, so the last start has to replace newer
        // content with older.
        console.Click("#rollback").Shows("#current-version", "1.0.1").Shows("#versions tr:has-text('1.0.2')", "rolled back").Screenshot("content");
        Assert.Equal(("1.0.1", "main 1.0.1"), StartGame());
    }
}
