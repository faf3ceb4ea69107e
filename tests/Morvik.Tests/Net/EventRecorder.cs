using morvik;

namespace Morvik.Tests.Net;

/// <summary>Collects a session's events from socket threads and lets a test wait for them.</summary>
internal sealed class EventRecorder
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly List<(NET_STATUS Status, NetData Data)> _events = [];

    public void Add(SESSION_TYPE type, NET_STATUS status, NetData data)
    {
        Assert.Equal(SESSION_TYPE.TCP, type);
        lock (_events)
        {
            _events.Add((status, data));
            Monitor.PulseAll(_events);
        }
    }

    public IReadOnlyList<(NET_STATUS Status, NetData Data)> All
    {
        get { lock (_events) return _events.ToArray(); }
    }

    public int Count(NET_STATUS status) => All.Count(e => e.Status == status);

    public IReadOnlyList<NetData> Data => All.Where(e => e.Status == NET_STATUS.DATA).Select(e => e.Data).ToArray();

    /// <summary>Blocks until <paramref name="done"/> holds for the events so far; fails after a generous bound.</summary>
    public void WaitFor(Func<IReadOnlyList<(NET_STATUS Status, NetData Data)>, bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        lock (_events)
        {
            while (!done(_events))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) Assert.Fail($"timed out waiting for {what}; got {string.Join(", ", _events.Select(e => e.Status))}");
                Monitor.Wait(_events, left);
            }
        }
    }

    public void WaitFor(NET_STATUS status, int count = 1) => WaitFor(e => e.Count(x => x.Status == status) >= count, $"{count} x {status}");

    /// <summary>Waits a little longer to be sure nothing else arrives.</summary>
    public void Settle() => Thread.Sleep(100);
}
