/*
 * Runs the booted game against a local content server to cover an accepted update, a failed one
 * that is retried, signature checks and a server without a record. Each test packs the installed
 * game first, and those that need an update then publish a second version into the folder the
 * server serves. The host gets the server's address on its command line and runs until it has
 * started or halted. Version, log and on-screen words then show which content was taken.
 */
using Engine.UI;
using morvik;
using PlatformSandbox.Content;

namespace Host.Tests;

/// <summary>Content updates from a real content server on 127.0.0.1, as the sandbox serves them.</summary>
public sealed class UpdateTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the game folder and the server are not
    /// shared between cases.
    /// </summary>
    private readonly PackedGame _game = new();
    private ContentServer _server = null!;
    private string Served => Path.Combine(_game.Root, "served");

    public async Task InitializeAsync() => _server = await ContentServer.StartAsync(Directory.CreateDirectory(Served).FullName);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _game.Dispose();
    }

    /// <summary>Packs the game as content version <paramref name="version"/> onto the server and names it the current one.</summary>
    private void Publish(string version)
    {
        _game.Layout(version).Pack(Path.Combine(Served, version));
        // The record names the version folder just packed; packing alone would leave the server
        // without a current version to announce.
        File.WriteAllText(Path.Combine(Served, HostSettings.RecordName), $$"""{"plat":"other","channel":"zuno","ver":"{{version}}","check":"0.0.0","update":true,"status":1,"link":""}""");
    }

    [Fact]
    public void A_newer_version_on_the_server_is_downloaded_with_progress_and_the_game_runs_it()
    {
        _game.Pack();
        // Changed after the installed copy was packed, so the value 'updated' exists only in the
        // published version and proves that the downloaded script ran.
        _game.Game("""return "ui/panel" """, "content = 'updated'");
        Publish("1.0.1");
        using var host = new BootedHost(_game, "--update-url", _server.Link);
        var words = new HashSet<string>();
        // The callback collects each word shown along the way in a set, since the progress text is
        // replaced before the run ends.
        Assert.True(host.RunToOutcome(() => words.Add(host.Word)).Started);
        Assert.Contains(words, w => w.StartsWith("版本更新中...(", StringComparison.Ordinal));
        Assert.Contains("游戏配置完成", words);
        Assert.Equal("updated", host.Eval("content"));
        Assert.Equal("1.0.1", Util.mVersion);
        Assert.Contains("1.0.1/lua/lua_game.cab", _server.Options.Requests);
    }

    [Fact]
    public void A_failed_update_halts_offers_a_retry_and_the_retry_updates()
    {
        _game.Pack();
        Publish("1.0.1");
        // Only the file list fails; the version record is still served, so the host learns of
        // 1.0.1 and then halts while fetching it.
        _server.Options.SetFault("1.0.1/files.txt", ContentFault.NotFound);
        using var host = new BootedHost(_game, "--update-url", _server.Link);
        var outcome = host.RunToOutcome();
        Assert.False(outcome.Started);
        Assert.StartsWith("the content update failed at " + _server.Link + "1.0.1/files.txt?v=", outcome.Reason);
        Assert.Equal("资源更新失败~", host.Manager.mWord);
        Assert.Contains(host.Errors, e => e.Contains("check the network connection and press retry"));
        var retry = host.Manager.goPathcer!.GetComponent<DownLoad>()!.retry!;
        Assert.True(retry.GameObject.ActiveInHierarchy);

        // The fault has to be cleared before the press, or the retry would meet the same missing
        // file.
        _server.Options.ClearFaults();
        retry.Press();
        // The button hides itself on the press, and the same host is then run on to a second
        // outcome.
        Assert.False(retry.GameObject.ActiveSelf);
        Assert.True(host.RunToOutcome().Started);
        Assert.Equal("1.0.1", Util.mVersion);
    }

    /// <summary>
    /// The second value is the expected refusal text; null means that the update must be accepted.
    /// </summary>
    public static TheoryData<string, string?> Signatures => new()
    {
        { "signed", null },
        { "forged", "does not match the game's content key" },
        { "unsigned", "comes without its signature" },
    };

    [Theory, MemberData(nameof(Signatures))]
    public void With_a_content_key_only_an_update_signed_with_it_is_taken(string served, string? refusal)
    {
        var (privateKey, _) = global::Packer.SigningKeys.Generate(_game.Source);
        // The installed game is packed again with the public key, which gives the host something
        // to check the update's signature against.
        _game.Layout("1.0.0", contentKey: global::Packer.SigningKeys.PublicFile).Pack();
        Publish("1.0.1");
        var version = Path.Combine(Served, "1.0.1");
        if (served != "unsigned")
        {
            // The forged case signs properly, but with a freshly made P-256 key, so a signature is
            // present and only the key is wrong.
            using var key = served == "signed" ? global::Packer.SigningKeys.LoadPrivate(privateKey) : System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
            global::Packer.SigningKeys.SignFolder(version, key);
        }
        using var host = new BootedHost(_game, "--update-url", _server.Link);
        var outcome = host.RunToOutcome();
        Assert.Equal(refusal == null, outcome.Started);
        if (refusal == null) Assert.Equal("1.0.1", Util.mVersion);
        else
        {
            Assert.Contains(host.Errors, e => e.Contains("update refused: ") && e.Contains(refusal));
            // After a refusal the version file in the data folder must still name the old content,
            // so nothing of the update has been adopted.
            Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(_game.Data, "game", "v.ini")).Trim());
        }
    }

    /// <summary>
    /// Nothing is published here, so the server runs with an empty folder and has no record to
    /// give.
    /// </summary>
    [Fact]
    public void Without_a_record_from_the_server_the_game_starts_on_its_packaged_record()
    {
        _game.Pack();
        using var host = new BootedHost(_game, "--update-url", _server.Link);
        Assert.True(host.RunToOutcome().Started);
        Assert.Contains(host.Log.Messages(Engine.LogLevel.Warning), w => w.Contains("starting with the packaged record"));
        Assert.Equal("1.0.0", Util.mVersion);
    }
}
