/*
 * Runs the whole resource step against a local content server and checks what ends up on disk, in
 * the request log and in the messages. Most tests go through Update, which installs version 1.0.0,
 * publishes the newer content, starts a PatcherRun and steps it until it is ready or has failed.
 * Faults and time-outs must therefore be set before Update is called. The request log belongs to
 * the server, so it spans every run made within one test.
 */
using System.Text.RegularExpressions;
using Engine;
using morvik;
using PlatformSandbox.Content;

namespace Morvik.Tests.Patcher;

public sealed class UpdateTests : ServedContentTest
{
    private static ContentFolder Installed() => new ContentFolder("1.0.0")
        .Add("lua/lua_core.cab", "core 1.0.0")
        .Add("ui/main.cab", "main 1.0.0")
        .Add("ui/old.cab", "old 1.0.0");

    /// <summary>
    /// Against Installed, lua_core.cab has the same bytes and so the same digest, main.cab differs,
    /// added.cab is new and old.cab is not listed. A normal update therefore fetches exactly two
    /// files.
    /// </summary>
    private static ContentFolder Newer() => new ContentFolder("1.0.1")
        .Add("lua/lua_core.cab", "core 1.0.0")
        .Add("ui/main.cab", "main 1.0.1 " + new string('m', 200_000))
        .Add("ui/new/added.cab", "added 1.0.1");

    /// <summary>
    /// With update on and a check that matches no version here, the planner chooses an update
    /// whenever ver is ahead in minor or patch.
    /// </summary>
    private ChannelItem Record(string ver = "1.0.1") => new() { plat = "other", channel = "zuno", ver = ver, check = "0.0.0", update = true, status = 1, link = Server.Link };

    private string Url(string name) => Server.Link + "1.0.1/" + name;

    /// <summary>Installs the packaged copy and publishes <paramref name="published"/>, then runs one start to its end.</summary>
    private PatcherRun Update(ContentFolder published, string? manifest = null, ChannelItem? server = null)
    {
        Folders.Install(Installed());
        Folders.Publish(published, manifest);
        // The record takes its version from the published content, so the patcher asks for the
        // very folder that Publish wrote.
        var run = new PatcherRun(Folders).Start(server ?? Record(published.Version));
        // RunToEnd is also true after a failure, so callers still have to check Ready.
        Assert.True(run.RunToEnd(), "the resource step neither finished nor failed: " + string.Join("\n", run.Log.Lines.Select(l => l.Message)));
        return run;
    }

    /// <summary>
    /// Leaves the manifest and version file out and sorts the rest, so download order is not
    /// tested. Repeats are kept, which lets a second fetch of the same file show up.
    /// </summary>
    private string[] FilesRequested() => Server.Options.Requests.Where(r => !r.EndsWith("files.txt") && !r.EndsWith("v.ini")).Order().ToArray();

    [Fact]
    public void Downloads_only_changed_files_then_replaces_the_version_file()
    {
        using var run = Update(Newer());
        Assert.True(run.Ready);
        Assert.Equal(["1.0.1/ui/main.cab", "1.0.1/ui/new/added.cab"], FilesRequested());
        foreach (var (name, bytes) in Newer().Files)
            Assert.Equal(bytes, File.ReadAllBytes(run.Data + name));
        // A file missing from the new manifest is left in place, not deleted.
        Assert.Equal("old 1.0.0", File.ReadAllText(run.Data + "ui/old.cab"));
        Assert.Equal(Newer().Manifest(), File.ReadAllText(run.Data + "files.txt"));
        Assert.StartsWith("1.0.1|", File.ReadAllText(run.Data + "v.ini"));
        Assert.Equal("1.0.1", Util.mVersion);
        Assert.Equal("1.0.1", run.Game.LocalItem!.ver);
        Assert.Equal("游戏配置完成", run.Game.mWord);
        // Neither partial downloads nor temporary files may outlive a finished update.
        Assert.Empty(Directory.GetFiles(run.Data, "*.download", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(run.Data, "*.tmp*", SearchOption.AllDirectories));
    }

    [Fact]
    public void All_digests_matching_downloads_nothing_but_still_replaces_the_version_file()
    {
        var same = new ContentFolder("1.0.1");
        foreach (var (name, bytes) in Installed().Files) same.Add(name, bytes);
        using var run = Update(same);
        Assert.True(run.Ready);
        Assert.Empty(FilesRequested());
        // The version file is fetched even with no file to download; without it the local version
        // would stay at 1.0.0 and the next start would find itself behind again.
        Assert.Contains("1.0.1/v.ini", Server.Options.Requests);
        Assert.StartsWith("1.0.1|", File.ReadAllText(run.Data + "v.ini"));
    }

    [Fact]
    public void Carriage_return_manifest_trims_path_and_digest_and_upper_case_digests_force_downloads()
    {
        var newer = Newer();
        // Each line now ends in a carriage return after the digest. If it were not trimmed, no
        // digest would match and lua_core.cab would be requested as well.
        var crlf = newer.Manifest().Replace("\n", "\r\n");
        // The block disposes this run before its persistent folder is deleted below.
        using (var run = Update(newer, crlf))
        {
            Assert.True(run.Ready);
            Assert.Equal(["1.0.1/ui/main.cab", "1.0.1/ui/new/added.cab"], FilesRequested());
            Assert.True(File.Exists(run.Data + "ui/new/added.cab"));
            Assert.Empty(Directory.GetFiles(run.Data, "*\r*", SearchOption.AllDirectories));
        }
        // The comparison with local files is case-sensitive, so even the unchanged lua_core.cab is
        // fetched, yet the downloaded files are accepted and the update completes.
        var upper = string.Concat(newer.Files.Select(f => $"{f.Name}|{ContentFolder.Md5(f.Bytes).ToUpperInvariant()}\n"));
        // Empties the request log, which would otherwise still hold the first run's files.
        while (Server.Options.Requests.TryDequeue(out _)) { }
        // Without a persistent folder the next run is a first start, extracting 1.0.0 from the
        // package before it updates.
        Directory.Delete(Folders.Persistent, true);
        using var again = Update(newer, upper);
        Assert.True(again.Ready);
        Assert.Equal(["1.0.1/lua/lua_core.cab", "1.0.1/ui/main.cab", "1.0.1/ui/new/added.cab"], FilesRequested());
    }

    [Fact]
    public void A_manifest_with_a_utf8_signature_names_its_first_entry_as_written()
    {
        var newer = Newer();
        // If the signature stayed on the first line, the name of lua_core.cab would match no local
        // file and it would be requested too.
        using var run = Update(newer, "\uFEFF" + newer.Manifest());
        Assert.True(run.Ready);
        Assert.Equal(["1.0.1/ui/main.cab", "1.0.1/ui/new/added.cab"], FilesRequested());
    }

    [Fact]
    public void A_duplicate_entry_is_downloaded_once()
    {
        var newer = Newer();
        // Every entry appears twice, and since FilesRequested keeps repeats, a second download
        // would make the list longer.
        using var run = Update(newer, newer.Manifest() + newer.Manifest());
        Assert.True(run.Ready);
        Assert.Equal(["1.0.1/ui/main.cab", "1.0.1/ui/new/added.cab"], FilesRequested());
    }

    [Theory]
    [InlineData(ContentFault.NotFound)]
    [InlineData(ContentFault.ServerError)]
    [InlineData(ContentFault.DropHalfway)]
    [InlineData(ContentFault.Stall)]
    [InlineData(ContentFault.WrongBody)]
    [InlineData(ContentFault.Html)]
    [InlineData(ContentFault.Empty)]
    public void A_failed_file_download_ends_in_the_failure_report_and_keeps_the_old_file(ContentFault fault)
    {
        if (fault == ContentFault.Stall) ExpectStalls();
        Server.Options.SetFault("1.0.1/ui/main.cab", fault);
        using var run = Update(Newer());
        Assert.False(run.Ready);
        AssertFailedWith(run, Url("ui/main.cab"), stamped: true);
        Assert.Equal("资源更新失败~", run.Game.mWord);
        Assert.Equal("main 1.0.0", File.ReadAllText(run.Data + "ui/main.cab"));
        // One first try and one retry, after which the update gives up.
        Assert.Equal(2, Server.Options.Requests.Count(r => r == "1.0.1/ui/main.cab"));
        // The version file still says 1.0.0, so the local copy is not taken for the new version
        // although the new manifest was already fetched.
        Assert.StartsWith("1.0.0|", File.ReadAllText(run.Data + "v.ini"));
        Assert.Empty(Directory.GetFiles(run.Data, "*.download", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_download_that_fails_once_succeeds_on_its_retry()
    {
        // The fault is used up by the first request, so the retry receives the whole body.
        Server.Options.SetFault("1.0.1/ui/main.cab", ContentFault.DropHalfway, times: 1);
        using var run = Update(Newer());
        Assert.True(run.Ready);
        // Index 1 is main.cab, the second file added in Newer.
        Assert.Equal(Newer().Files[1].Bytes, File.ReadAllBytes(run.Data + "ui/main.cab"));
    }

    [Theory]
    [InlineData("files.txt", ContentFault.NotFound)]
    [InlineData("files.txt", ContentFault.ServerError)]
    [InlineData("files.txt", ContentFault.Html)]
    [InlineData("files.txt", ContentFault.Empty)]
    [InlineData("files.txt", ContentFault.Stall)]
    [InlineData("v.ini", ContentFault.NotFound)]
    [InlineData("v.ini", ContentFault.Html)]
    [InlineData("v.ini", ContentFault.Empty)]
    public void A_manifest_or_version_file_that_cannot_be_had_fails_and_is_not_written(string file, ContentFault fault)
    {
        if (fault == ContentFault.Stall) ExpectStalls();
        Server.Options.SetFault("1.0.1/" + file, fault);
        using var run = Update(Newer());
        Assert.False(run.Ready);
        // The URLs of the manifest and the content files carry the cache stamp; the version file's
        // URL does not.
        AssertFailedWith(run, Url(file), stamped: file == "files.txt");
        Assert.StartsWith("1.0.0|", File.ReadAllText(run.Data + "v.ini"));
        // The local manifest is compared only when its own download failed; a v.ini fault says
        // nothing about it.
        if (file == "files.txt") Assert.Equal(Installed().Manifest(), File.ReadAllText(run.Data + "files.txt"));
    }

    /// <summary>
    /// The rows are an entry with no separator, one whose digest is not a digest, and a manifest of
    /// blank lines only. Each must fail before the local files.txt is replaced.
    /// </summary>
    [Theory]
    [InlineData("lua/lua_core.cab\n")]
    [InlineData("lua/lua_core.cab|not-a-digest\n")]
    [InlineData("\n\n")]
    public void A_manifest_with_entries_lacking_a_digest_is_rejected(string manifest)
    {
        using var run = Update(Newer(), manifest);
        Assert.False(run.Ready);
        Assert.Single(run.Messages);
        Assert.Equal(Installed().Manifest(), File.ReadAllText(run.Data + "files.txt"));
    }

    [Fact]
    public void Hostile_names_in_the_update_manifest_are_refused()
    {
        File.WriteAllText(Folders.Root + "/escape.txt", "outside");
        var newer = Newer();
        var zero = new string('0', 32);
        // Three ways out of the folder: climbing with "..", an absolute path, and climbing after a
        // harmless first folder, where lua/ cancels one of three steps and leaves two, as in the
        // first entry.
        var manifest = newer.Manifest() + $"../../escape.txt|{zero}\n{Folders.Root}/escape.txt|{zero}\nlua/../../../escape.txt|{zero}\n";
        using var run = Update(newer, manifest);
        // Refused entries are skipped with one logged error each, and the rest of the update still
        // completes.
        Assert.True(run.Ready);
        Assert.Equal("outside", File.ReadAllText(Folders.Root + "/escape.txt"));
        Assert.Equal(3, run.Log.Messages(LogLevel.Error).Count(m => m.Contains("refused manifest entry")));
        Assert.DoesNotContain(Server.Options.Requests, r => r.Contains("escape"));
    }

    [Fact]
    public void An_entry_below_an_existing_file_fails_the_update()
    {
        var newer = Newer();
        // ui/old.cab is an installed file, so no folder of that name can be made for inner.cab.
        // The name itself stays inside the data folder, so it is not refused and skipped but fails
        // the update.
        using var run = Update(newer, newer.Manifest() + $"ui/old.cab/inner.cab|{new string('0', 32)}\n");
        Assert.False(run.Ready);
        AssertFailedWith(run, Url("ui/old.cab/inner.cab"), stamped: true);
        Assert.Equal("old 1.0.0", File.ReadAllText(run.Data + "ui/old.cab"));
    }

    [Fact]
    public void Progress_text_counts_entries_while_a_file_downloads()
    {
        // Does not use Update, because the text has to be sampled while the step is running.
        Folders.Install(Installed());
        Folders.Publish(Newer());
        using var run = new PatcherRun(Folders).Start(Record());
        var words = new HashSet<string>();
        // The condition is evaluated between steps, so it doubles as the sampling hook and
        // collects each text it sees.
        Assert.True(run.Host.RunUntilReal(() => { words.Add(run.Game.mWord); return run.Ready; }, TimeSpan.FromSeconds(15)));
        // entries 0..2 and a trailing blank: main.cab is entry 1 of 4, added.cab entry 2
        Assert.Contains("版本更新中...(1/4)", words);
        Assert.Contains("版本更新中...(2/4)", words);
        // Entry 0 is the unchanged lua_core.cab, which is not downloaded and so never shows up as
        // progress.
        Assert.DoesNotContain("版本更新中...(0/4)", words);
    }

    /// <summary>One failure message naming <paramref name="url"/>, with the cache stamp of 14 digits when <paramref name="stamped"/>.</summary>
    private static void AssertFailedWith(PatcherRun run, string url, bool stamped)
    {
        // Exactly one message is allowed, so a failure reported twice would fail here as well.
        var (kind, text) = Assert.Single(run.Messages);
        Assert.Equal("UpdateMessage", kind);
        // Anchored at both ends, so an unstamped URL must end the text. The URL is escaped because
        // its dots would otherwise match any character.
        Assert.Matches("^" + Regex.Escape("更新失败!>" + url) + (stamped ? @"\?v=\d{14}$" : "$"), text);
    }
}
