namespace Engine.Tests.Threading;

public class MainThreadTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_at_the_next_frame()
    {
        var ranOnMain = false;
        OnOtherThread(() => MainThread.Post(() => ranOnMain = MainThread.IsCurrent));
        Assert.False(ranOnMain);
        _host.Step();
        Assert.True(ranOnMain);
    }

    [Fact]
    public void Await_continuations_come_back_through_the_frame_loop()
    {
        var threads = new List<bool>();
        var done = Continue();
        Assert.True(_host.RunUntilReal(() => done.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.Equal([true], threads);

        async Task Continue()
        {
            await Task.Delay(10);
            threads.Add(MainThread.IsCurrent);
        }
    }

#if DEBUG
    [Fact]
    public void Scene_calls_from_another_thread_fail_loudly()
    {
        var go = new GameObject("main-only");
        Exception? error = null;
        OnOtherThread(() => error = Record.Exception(() => go.SetActive(false)));
        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("only the main thread", error!.Message);
        OnOtherThread(() => error = Record.Exception(() => new GameObject("x")));
        Assert.IsType<InvalidOperationException>(error);
    }
#endif

    private static void OnOtherThread(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }
}
