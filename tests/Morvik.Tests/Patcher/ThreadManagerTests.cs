/*
 * Drives ThreadManager's request queue with real downloads from the local content server. A test
 * queues ThreadEvents through AddEvent, a worker thread carries them out, and the notifications
 * arrive only while the host is being stepped, so each test queues first and then steps until its
 * condition holds. Setup publishes three files as version 1.0.1 and records what the script
 * callback receives in _seen, which the assertions read.
 */
using Engine;
using morvik;
using PlatformSandbox.Content;

namespace Morvik.Tests.Patcher;

public sealed class ThreadManagerTests : ServedContentTest
{
    private PatcherRun _run = null!;
    /// <summary>
    /// The thread id is kept with each notification so a test can prove that it was delivered on
    /// the thread stepping the host.
    /// </summary>
    private readonly List<(string Name, object? Param, int Thread)> _seen = [];

    public override async Task InitializeAsync()
    {
        // The base must run first, because it creates the served folder and starts the server that
        // the downloads use.
        await base.InitializeAsync();
        new ContentFolder("1.0.1").Add("a.cab", new byte[300_000]).Add("b.cab", "b").Add("c.cab", "c").WriteTo(Folders.Served + "/1.0.1");
        _run = new PatcherRun(Folders);
        // This step comes before the callback is attached, so nothing it notifies can enter _seen.
        _run.Host.Step();
        _run.Threads.NotifyCallback = (name, param) => _seen.Add((name, param, Environment.CurrentManagedThreadId));
    }

    public override async Task DisposeAsync()
    {
        // The run goes first: its host must be down before the base stops the server and deletes
        // the folders.
        _run.Dispose();
        await base.DisposeAsync();
    }

    /// <summary>
    /// evParams is positional: the URL first, then the target path.
    /// </summary>
    private void Download(string name, Action<NotiData> listener) =>
        _run.Threads.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [Server.Link + "1.0.1/" + name, Folders.Root + "/" + name] }, listener);

    /// <summary>
    /// Leaves out progress notifications, whose number depends on transfer speed.
    /// </summary>
    private List<(string Name, object? Param)> Ends() =>
        _seen.Where(s => s.Name is NotiConst.UPDATE_DOWNLOAD or NotiConst.UPDATE_FAILED).Select(s => (s.Name, s.Param)).ToList();

    [Fact]
    public void Downloads_run_one_at_a_time_and_notify_on_the_main_thread_in_order()
    {
        ExpectStalls();
        var listened = new List<string>();
        Server.Options.SetFault("1.0.1/b.cab", ContentFault.Stall);
        foreach (var name in new[] { "a.cab", "b.cab", "c.cab" })
            Download(name, data => listened.Add(data.evName + ":" + data.evParam));
        // The worker has time to download here, but the host is not stepped, so an empty _seen
        // shows that notifications wait for the main thread.
        Thread.Sleep(200);
        Assert.Empty(_seen);

        Assert.True(_run.Host.RunUntilReal(() => Ends().Count == 3, TimeSpan.FromSeconds(20)));
        Assert.Equal([
            (NotiConst.UPDATE_DOWNLOAD, Folders.Root + "/a.cab"),
            (NotiConst.UPDATE_FAILED, Folders.Root + "/b.cab"),
            (NotiConst.UPDATE_DOWNLOAD, Folders.Root + "/c.cab")], Ends());
        // The stalled b.cab appears twice, for the first try and its one retry, and c.cab is
        // requested only after both, so a failure neither overlaps nor blocks the next request.
        Assert.Equal(["1.0.1/a.cab", "1.0.1/b.cab", "1.0.1/b.cab", "1.0.1/c.cab"], Server.Options.Requests);
        Assert.All(_seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
        // the completion listener and the script callback both see every notification
        Assert.Equal(_seen.Select(s => s.Name + ":" + s.Param), listened);
        // Progress must show up before the first completion, which belongs to a.cab.
        var firstEnd = _seen.FindIndex(s => s.Name == NotiConst.UPDATE_DOWNLOAD);
        Assert.Contains(_seen.Take(firstEnd), s => s.Name == NotiConst.UPDATE_PROGRESS && ((string)s.Param!).EndsWith(" kb/s"));
        Assert.False(File.Exists(Folders.Root + "/b.cab"));
        Assert.Equal(300_000, new FileInfo(Folders.Root + "/a.cab").Length);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_worker_goes_on()
    {
        // This request has neither URL nor path and the next has an unknown kind. Together the
        // three must log a single error, and a notification must still arrive after them.
        _run.Threads.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD }, _ => { });
        _run.Threads.AddEvent(new ThreadEvent { Key = "NoSuchKind" }, _ => { });
        _run.Threads.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT }, _ => { });
        Assert.True(_run.Host.RunUntilReal(() => _seen.Count == 1, TimeSpan.FromSeconds(15)));
        Assert.Equal((NotiConst.UPDATE_DOWNLOAD, null), (_seen[0].Name, _seen[0].Param));
        Assert.Single(_run.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_request_queued_through_a_manager_without_a_worker_is_run_and_heard()
    {
        // Built with new instead of AddComponent, so it has no worker of its own; its request must
        // still be carried out while the run's manager is alive.
        var unattached = new ThreadManager();
        var heard = new List<string>();
        unattached.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [Server.Link + "1.0.1/c.cab", Folders.Root + "/c.cab"] },
            data => heard.Add(data.evName));
        Assert.True(_run.Host.RunUntilReal(() => heard.Contains(NotiConst.UPDATE_DOWNLOAD), TimeSpan.FromSeconds(15)));
        Assert.Equal("c", File.ReadAllText(Folders.Root + "/c.cab"));
    }

    [Fact]
    public void Destroying_the_manager_stops_its_worker_and_drops_its_queued_requests()
    {
        Server.Options.SetFault("1.0.1/a.cab", ContentFault.Stall);
        Download("a.cab", _ => { });
        Download("b.cab", _ => { });
        // Waits until the worker is held inside a.cab, so that b.cab is certain to be still queued
        // when the manager is destroyed.
        Assert.True(SpinWait.SpinUntil(() => Server.Options.Requests.Contains("1.0.1/a.cab"), TimeSpan.FromSeconds(15)));
        var worker = _run.Threads.thread!;
        EngineObject.DestroyImmediate(_run.Threads);
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        var successor = new GameObject("AppGenerator").AddComponent<ThreadManager>();
        var heard = new List<string>();
        successor.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [Server.Link + "1.0.1/c.cab", Folders.Root + "/c.cab"] },
            data => heard.Add(data.evName));
        Assert.True(_run.Host.RunUntilReal(() => heard.Contains(NotiConst.UPDATE_DOWNLOAD), TimeSpan.FromSeconds(15)));
        // The successor's download finishing proves the queue was passed over: b.cab never reached
        // the server, and a.cab was not retried after the destruction.
        Assert.Equal(["1.0.1/a.cab", "1.0.1/c.cab"], Server.Options.Requests);
        Assert.False(File.Exists(Folders.Root + "/b.cab"));
        Assert.False(File.Exists(Folders.Root + "/a.cab.download"));
    }
}
