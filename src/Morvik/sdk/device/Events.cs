namespace Vorlane;

/// <summary>
/// The SDK's event hub: attribution, push and ad visibility reach their listeners here. A public event holds a handler
/// at most once; registration swaps the handler list atomically, so it is safe from any thread.
/// </summary>
public static class Events
{
    private static Action<ConversionData>? _onConversionDataFinish;
    private static Action<string>? _onFirebaseTokenReceived;
    private static Action<KeyValuePair<string, string>>? _onFirebaseReceivedKV;
    private static Action<string, string>? _onFirebaseMessageReceived;
    private static Action<bool>? _onAdShowEvent;

    public static event Action<ConversionData> onConversionDataFinish
    {
        add => AddOnce(ref _onConversionDataFinish, value);
        remove => RemoveIfPresent(ref _onConversionDataFinish, value);
    }

    public static event Action<string> onFirebaseTokenReceived
    {
        add => AddOnce(ref _onFirebaseTokenReceived, value);
        remove => RemoveIfPresent(ref _onFirebaseTokenReceived, value);
    }

    public static event Action<KeyValuePair<string, string>> onRemoteKVReceived
    {
        add => AddOnce(ref _onFirebaseReceivedKV, value);
        remove => RemoveIfPresent(ref _onFirebaseReceivedKV, value);
    }

    public static event Action<string, string> onRemoteMessageReceived
    {
        add => AddOnce(ref _onFirebaseMessageReceived, value);
        remove => RemoveIfPresent(ref _onFirebaseMessageReceived, value);
    }

    public static event Action<bool> onAdShowEvent
    {
        add => AddOnce(ref _onAdShowEvent, value);
        remove => RemoveIfPresent(ref _onAdShowEvent, value);
    }

    public static void OnConversionDataFinish(ConversionData data) => _onConversionDataFinish?.Invoke(data);

    public static void OnFirebaseTokenReceived(string data) => _onFirebaseTokenReceived?.Invoke(data);

    public static void OnFirebaseReceivedKV(KeyValuePair<string, string> data) => _onFirebaseReceivedKV?.Invoke(data);

    public static void OnFirebaseMessageReceived(string title, string body) => _onFirebaseMessageReceived?.Invoke(title, body);

    public static void OnAdShow(bool show) => _onAdShowEvent?.Invoke(show);

    private static void AddOnce<T>(ref T? field, T? handler) where T : Delegate
    {
        if (handler == null) return;
        T? seen, next;
        do
        {
            seen = Volatile.Read(ref field);
            if (seen != null && Array.IndexOf(seen.GetInvocationList(), handler) >= 0) return;
            next = (T?)Delegate.Combine(seen, handler);
        } while (Interlocked.CompareExchange(ref field, next, seen) != seen);
    }

    private static void RemoveIfPresent<T>(ref T? field, T? handler) where T : Delegate
    {
        if (handler == null) return;
        T? seen, next;
        do
        {
            seen = Volatile.Read(ref field);
            if (seen == null || Array.IndexOf(seen.GetInvocationList(), handler) < 0) return;
            next = (T?)Delegate.Remove(seen, handler);
        } while (Interlocked.CompareExchange(ref field, next, seen) != seen);
    }

    /// <summary>Drops every handler (a fresh process, for tests).</summary>
    internal static void Reset()
    {
        _onConversionDataFinish = null;
        _onFirebaseTokenReceived = null;
        _onFirebaseReceivedKV = null;
        _onFirebaseMessageReceived = null;
        _onAdShowEvent = null;
    }
}
