/*
 * Covers loading bundles from disk and from inside zip archives through requests that finish on
 * the main thread. A request is started, Wait steps the host until it is done, and then its Bundle
 * or Error is examined. Test files live in a temporary folder of their own, which Dispose deletes
 * after the bundles and the host are gone. Loading single assets asynchronously from a bundle
 * already in memory is covered too.
 */
using System.IO.Compression;

namespace Engine.Tests.Bundles;

public sealed class BundleLoadingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = TestContent.CaptureLog();
    private readonly string _dir = TestContent.TempFolder();
    private readonly byte[] _bytes = TestContent.Bundle("ui/main.cab", ("hello", AssetKind.Text, "hi"));

    public void Dispose()
    {
        Bundle.UnloadAll(true);
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private string Url(string path) => "file://" + Path.Combine(_dir, path).Replace('\\', '/');

    /// <summary>
    /// A request completes during a frame, so the host has to be stepped while waiting; blocking on
    /// it would never end. The limit of ten seconds turns a stuck load into a failed assertion.
    /// </summary>
    private BundleLoadRequest Wait(BundleLoadRequest request)
    {
        Assert.True(_host.RunUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        return request;
    }

    [Fact]
    public void Async_loads_read_paths_file_urls_and_jar_urls_inside_a_zip()
    {
        var file = Path.Combine(_dir, "main.cab");
        File.WriteAllBytes(file, _bytes);
        var zip = Path.Combine(_dir, "game.apk");
        // Both the entry and the archive must be closed before the loads below, because the zip
        // directory is written when the archive is disposed.
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        using (var entry = archive.CreateEntry("assets/ui/main.cab").Open())
            entry.Write(_bytes);

        foreach (var location in new[] { file, Url("main.cab"), "jar:file://" + zip.Replace('\\', '/') + "!/assets/ui/main.cab" })
        {
            var request = Wait(Bundle.LoadFromFileAsync(location));
            Assert.Null(request.Error);
            Assert.Equal("hi", request.Bundle!.LoadAsset<TextAsset>("hello")!.Text);
            // Unloading inside the loop means the next location starts without a bundle of the
            // same name already loaded.
            request.Bundle.Unload(true);
        }
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_bundle_appears_only_on_the_main_thread_in_a_later_frame()
    {
        File.WriteAllBytes(Path.Combine(_dir, "main.cab"), _bytes);
        var request = Bundle.LoadFromFileAsync(Url("main.cab"));
        Assert.False(request.IsDone);
        // The pause gives a background read time to finish. The request must still be unfinished
        // afterwards, because no frame has run to deliver the result.
        Thread.Sleep(50);
        Assert.False(request.IsDone);
        Wait(request);
        Assert.NotNull(request.Bundle);
    }

    /// <summary>
    /// The first value selects the kind of fetch in the switch below, and the second must appear in
    /// both the request's error and the log. The missing archive is reported by its own file name,
    /// game.apk, not by the entry asked for.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "missing.cab", "missing.cab" },
        { "bad.cab", "not a bundle" },
        { "main.cab#wrong-hash", "not the expected" },
        { "jar:missing", "game.apk" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failed_fetches_end_with_an_error_and_no_bundle(string what, string reason)
    {
        File.WriteAllBytes(Path.Combine(_dir, "main.cab"), _bytes);
        File.WriteAllBytes(Path.Combine(_dir, "bad.cab"), TestContent.Utf8("garbage"));
        // Fetch takes an expected hash and Download does not, so main.cab, a good bundle, fails
        // here purely because its hash differs.
        var request = what switch
        {
            "main.cab#wrong-hash" => BundleCache.Fetch(Url("main.cab"), new string('0', 32)),
            "jar:missing" => BundleCache.Download("jar:file://" + Path.Combine(_dir, "game.apk").Replace('\\', '/') + "!/assets/x.cab"),
            _ => BundleCache.Download(Url(what)),
        };
        Wait(request);
        Assert.Null(request.Bundle);
        Assert.Contains(reason, request.Error);
        Assert.Contains(reason, Assert.Single(_log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void A_fetch_with_the_manifest_hash_succeeds()
    {
        File.WriteAllBytes(Path.Combine(_dir, "main.cab"), _bytes);
        var hash = BundleFormat.HashOf(_bytes);
        // HashOf works on the raw bytes and must agree with the Hash of the loaded bundle, or
        // hashes recorded in a manifest would never match.
        Assert.Equal(hash, Wait(BundleCache.Fetch(Url("main.cab"), hash)).Bundle!.Hash);
    }

    [Fact]
    public void Async_asset_loads_complete_in_the_next_frame()
    {
        var bundle = Bundle.LoadFromMemory(_bytes)!;
        var hit = bundle.LoadAssetAsync("hello", typeof(TextAsset));
        var miss = bundle.LoadAssetAsync("nothing", typeof(TextAsset));
        // Even though the bundle is in memory, the asset must not be ready before a frame has run,
        // so callers see the same timing for a hit and a miss.
        Assert.False(hit.IsDone);
        _host.Step();
        Assert.True(hit.IsDone && miss.IsDone);
        Assert.Equal("hi", ((TextAsset)hit.Asset!).Text);
        // A missing asset still completes its request, with a null Asset, so code waiting on
        // IsDone does not hang.
        Assert.Null(miss.Asset);
    }
}
