using System.Diagnostics;
using System.Globalization;
using Engine;

namespace morvik;

/// <summary>
/// Owns the worker thread that runs downloads one at a time and hands every notification to the main thread,
/// in the order raised, before any listener sees it.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "the source is only cancelled, never waited on, so it holds nothing to release")]
public class ThreadManager : TesselSingleton<ThreadManager>
{
    /// <summary>Seconds a download may go without receiving a byte before it counts as failed.</summary>
    public static float DownloadStallSeconds { get => S.DownloadStallSeconds; set => S.DownloadStallSeconds = value; }

    /// <summary>How many times a failed download is tried again before it is reported as failed.</summary>
    public static int DownloadRetries { get => S.DownloadRetries; set => S.DownloadRetries = value; }

    private sealed class State
    {
        public readonly object m_lockObject = new();
        public readonly Queue<(ThreadEvent Event, ThreadManager Owner)> events = new();
        public float DownloadStallSeconds = 20f;
        public int DownloadRetries = 1;
    }

    private static State S => EngineContext.Current.Get<State>();

    private static object m_lockObject => S.m_lockObject;
    // Each request keeps the manager it was queued through: that manager's listener hears about it, whichever worker runs it.
    private static Queue<(ThreadEvent Event, ThreadManager Owner)> events => S.events;

    public Thread? thread;
    /// <summary>The completion listener of the last queued request.</summary>
    public Action<NotiData>? func;
    public Stopwatch sw = new();
    /// <summary>Local path of the download in flight.</summary>
    public string currDownFile = "";
    /// <summary>Optional second listener (name, parameter); scripts may set it.</summary>
    public Action<string, object?>? NotifyCallback;

    private Action<NotiData>? m_SyncEvent;
    private volatile bool running;
    private readonly CancellationTokenSource stopping = new();

    public ThreadManager() => m_SyncEvent = OnSyncEvent;

    protected override void OnCreate()
    {
        thread = new Thread(OnThreadUpdate) { IsBackground = true, Name = "ThreadManager worker" };
    }

    protected override void OnStart()
    {
        running = true;
        thread!.Start();
    }

    protected override void OnDestroy()
    {
        lock (m_lockObject)
        {
            running = false;
            Monitor.PulseAll(m_lockObject);
        }
        stopping.Cancel();
        if (thread is { IsAlive: true } && thread != Thread.CurrentThread) thread.Join(TimeSpan.FromSeconds(5));
        m_SyncEvent = null;
    }

    /// <summary>Queues a request and makes <paramref name="listener"/> the completion listener.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData> listener)
    {
        lock (m_lockObject)
        {
            func = listener;
            events.Enqueue((ev, this));
            Monitor.Pulse(m_lockObject);
        }
    }

    /// <summary>Delivers one notification on the main thread: the completion listener first, then <see cref="NotifyCallback"/>.</summary>
    public void OnSyncEvent(NotiData data)
    {
        Action<NotiData>? listener;
        lock (m_lockObject) listener = func;
        listener?.Invoke(data);
        NotifyCallback?.Invoke(data.evName, data.evParam);
    }

    /// <summary>The worker's loop: one request at a time, each download finished before the next request is taken.</summary>
    private void OnThreadUpdate()
    {
        while (true)
        {
            Task? inFlight = null;
            lock (m_lockObject)
            {
                while (running && events.Count == 0) Monitor.Wait(m_lockObject);
                if (!running) return;
                var (ev, owner) = events.Dequeue();
                try
                {
                    switch (ev.Key)
                    {
                        case NotiConst.UPDATE_EXTRACT: owner.OnExtractFile(ev.evParams); break;
                        case NotiConst.UPDATE_DOWNLOAD: inFlight = owner.OnDownloadFile(ev.evParams); break;
                    }
                }
                catch (Exception e)
                {
                    Util.LogError(e.Message);
                }
            }
            // Waited for outside the lock, so queuing never waits for a download.
#pragma warning disable RS0030 // the worker thread takes one download at a time, so it waits for each
            try { inFlight?.Wait(); }
#pragma warning restore RS0030
            catch (AggregateException e) { Util.LogError(e.InnerException?.Message ?? e.Message); }
        }
    }

    /// <summary>Starts the download of params [url, local path, optional MD5] and returns at once.</summary>
    private Task OnDownloadFile(List<object> evParams)
    {
        var url = evParams[0].ToString()!;
        currDownFile = evParams[1].ToString()!;
        var digest = evParams.Count > 2 ? evParams[2]?.ToString() : null;
        sw.Restart();
        return DownloadVerified(url, currDownFile, digest);
    }

    /// <summary>Downloads beside the target, checks the digest and only then replaces the target; notifies success or failure.</summary>
    private async Task DownloadVerified(string url, string file, string? digest)
    {
        var temp = file + ".download";
        for (var attempt = 0; ; attempt++)
        {
            string error;
            try
            {
                await FileDownload.DownloadAsync(url, temp, ProgressChanged, TimeSpan.FromSeconds(DownloadStallSeconds), stopping.Token);
                var actual = Util.md5file(temp);
                if (digest == null || string.Equals(actual, digest, StringComparison.OrdinalIgnoreCase))
                {
                    File.Move(temp, file, overwrite: true);
                    sw.Reset();
                    Notify(NotiConst.UPDATE_DOWNLOAD, file);
                    return;
                }
                error = $"digest {actual} differs from the manifest's {digest}";
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                TryDelete(temp);
                return;
            }
            catch (Exception e)
            {
                error = e.Message;
            }
            TryDelete(temp);
            if (attempt >= DownloadRetries)
            {
                Util.LogError($"download of {url} failed: {error}");
                Notify(NotiConst.UPDATE_FAILED, file);
                return;
            }
            Util.LogWarning($"download of {url} failed, trying again: {error}");
        }
    }

    /// <summary>Reports the download speed; called on the download's thread.</summary>
    private void ProgressChanged(long bytesReceived, long totalBytes)
    {
        var seconds = Math.Max(sw.Elapsed.TotalSeconds, 1e-3);
        var speed = string.Format(CultureInfo.InvariantCulture, "{0} kb/s", (bytesReceived / 1024.0 / seconds).ToString("0.00", CultureInfo.InvariantCulture));
        Notify(NotiConst.UPDATE_PROGRESS, speed);
    }

    private void OnExtractFile(List<object> evParams) => Notify(NotiConst.UPDATE_DOWNLOAD);

    /// <summary>Hands a notification to the main thread; the queue keeps the order in which notifications are raised.</summary>
    private void Notify(string name, object? param = null)
    {
        var data = new NotiData(name, param);
        var sync = m_SyncEvent;
        if (sync != null) MainThread.Post(() => sync(data));
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
