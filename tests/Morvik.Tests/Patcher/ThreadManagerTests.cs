using Engine;
using morvik;
using PlatformSandbox.Content;

namespace Morvik.Tests.Patcher;

public sealed class ThreadManagerTests : IAsyncLifetime
{
    private readonly PatcherFolders _folders = new();
    private ContentServer _server = null!;
    private PatcherRun _run = null!;
    private readonly List<(string Name, object? Param, int Thread)> _seen = [];

    public async Task InitializeAsync()
    {
        new ContentFolder("1.0.1").Add("a.cab", new byte[300_000]).Add("b.cab", "b").Add("c.cab", "c").WriteTo(_folders.Served + "/1.0.1");
        _server = await ContentServer.StartAsync(_folders.Served);
        _run = new PatcherRun(_folders);
        _run.Host.Step();
        _run.Threads.NotifyCallback = (name, param) => _seen.Add((name, param, Environment.CurrentManagedThreadId));
        ThreadManager.DownloadStallSeconds = 1;
    }

    public async Task DisposeAsync()
    {
        ThreadManager.DownloadStallSeconds = 20;
        _run.Dispose();
        await _server.DisposeAsync();
        _folders.Dispose();
    }

    private void Download(string name, Action<NotiData> listener) =>
        _run.Threads.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [_server.Link + "1.0.1/" + name, _folders.Root + "/" + name] }, listener);

    private List<(string Name, object? Param)> Ends() =>
        _seen.Where(s => s.Name is NotiConst.UPDATE_DOWNLOAD or NotiConst.UPDATE_FAILED).Select(s => (s.Name, s.Param)).ToList();

    [Fact]
    public void Downloads_run_one_at_a_time_and_notify_on_the_main_thread_in_order()
    {
        var listened = new List<string>();
        _server.Options.SetFault("1.0.1/b.cab", ContentFault.Stall);
        foreach (var name in new[] { "a.cab", "b.cab", "c.cab" })
            Download(name, data => listened.Add(data.evName + ":" + data.evParam));
        Thread.Sleep(200);
        Assert.Empty(_seen);

        Assert.True(_run.Host.RunUntilReal(() => Ends().Count == 3, TimeSpan.FromSeconds(10)));
        Assert.Equal([
            (NotiConst.UPDATE_DOWNLOAD, _folders.Root + "/a.cab"),
            (NotiConst.UPDATE_FAILED, _folders.Root + "/b.cab"),
            (NotiConst.UPDATE_DOWNLOAD, _folders.Root + "/c.cab")], Ends());
        Assert.Equal(["1.0.1/a.cab", "1.0.1/b.cab", "1.0.1/b.cab", "1.0.1/c.cab"], _server.Options.Requests);
        Assert.All(_seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
        // the completion listener and the script callback both see every notification
        Assert.Equal(_seen.Select(s => s.Name + ":" + s.Param), listened);
        var firstEnd = _seen.FindIndex(s => s.Name == NotiConst.UPDATE_DOWNLOAD);
        Assert.Contains(_seen.Take(firstEnd), s => s.Name == NotiConst.UPDATE_PROGRESS && ((string)s.Param!).EndsWith(" kb/s"));
        Assert.False(File.Exists(_folders.Root + "/b.cab"));
        Assert.Equal(300_000, new FileInfo(_folders.Root + "/a.cab").Length);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_worker_goes_on()
    {
        _run.Threads.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD }, _ => { });
        _run.Threads.AddEvent(new ThreadEvent { Key = "NoSuchKind" }, _ => { });
        _run.Threads.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT }, _ => { });
        Assert.True(_run.Host.RunUntilReal(() => _seen.Count == 1, TimeSpan.FromSeconds(5)));
        Assert.Equal((NotiConst.UPDATE_DOWNLOAD, null), (_seen[0].Name, _seen[0].Param));
        Assert.Single(_run.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_request_queued_through_a_manager_without_a_worker_is_run_and_heard()
    {
        var unattached = new ThreadManager();
        var heard = new List<string>();
        unattached.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [_server.Link + "1.0.1/c.cab", _folders.Root + "/c.cab"] },
            data => heard.Add(data.evName));
        Assert.True(_run.Host.RunUntilReal(() => heard.Contains(NotiConst.UPDATE_DOWNLOAD), TimeSpan.FromSeconds(5)));
        Assert.Equal("c", File.ReadAllText(_folders.Root + "/c.cab"));
    }

    [Fact]
    public void Destroying_the_manager_stops_its_worker()
    {
        var worker = _run.Threads.thread!;
        Assert.True(worker.IsAlive);
        EngineObject.DestroyImmediate(_run.Threads);
        Assert.True(worker.Join(TimeSpan.FromSeconds(2)));
    }
}
