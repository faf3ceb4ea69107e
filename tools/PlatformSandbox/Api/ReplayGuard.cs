using System.Collections.Concurrent;

namespace PlatformSandbox.Api;

/// <summary>Refuses a request whose request id and signature were already seen within the window.</summary>
public sealed class ReplayGuard(TimeSpan window, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, long> _seen = new();
    private long _nextSweep;

    /// <summary>True the first time a (rid, sign) pair is offered within the window.</summary>
    public bool TryAccept(string rid, string sign)
    {
        var now = clock.GetTimestamp();
        Sweep(now);
        var key = rid + "|" + sign;
        var expires = now + (long)(window.TotalSeconds * clock.TimestampFrequency);
        while (true)
        {
            if (_seen.TryAdd(key, expires)) return true;
            if (!_seen.TryGetValue(key, out var old)) continue;
            if (old > now) return false;
            if (_seen.TryUpdate(key, expires, old)) return true;
        }
    }

    private void Sweep(long now)
    {
        var next = Interlocked.Read(ref _nextSweep);
        if (now < next || Interlocked.CompareExchange(ref _nextSweep, now + clock.TimestampFrequency * 10, next) != next) return;
        foreach (var (key, expires) in _seen)
            if (expires <= now) _seen.TryRemove(key, out _);
    }
}
