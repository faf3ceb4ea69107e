/*
 * Relays SDK happenings from the code that detects them to whoever subscribed. Each kind has a
 * public event, whose accessors go through AddOnce and RemoveIfPresent, and a raising method that
 * invokes the stored delegate on the caller's thread. The delegates live in a State fetched from
 * the current engine context. Nothing is queued, so a listener that subscribes after a raise does
 * not hear it.
 */
namespace Vorlane;

/// <summary>
/// The SDK's event hub: attribution, push and ad visibility reach their listeners here. A public event holds a handler
/// at most once; registration swaps the handler list atomically, so it is safe from any thread.
/// </summary>
public static class Events
{
    // Each engine's listeners hear that engine's SDK only.
    private sealed class State
    {
        public Action<ConversionData>? OnConversionDataFinish;
        public Action<string>? OnFirebaseTokenReceived;
        public Action<KeyValuePair<string, string>>? OnFirebaseReceivedKV;
        public Action<string, string>? OnFirebaseMessageReceived;
        public Action<bool>? OnAdShowEvent;
    }

    /// <summary>
    /// Looked up on every use, so a handler must be removed while the same engine context is
    /// current as when it was added; under another one RemoveIfPresent would not find it.
    /// </summary>
    private static State S => Engine.EngineContext.Current.Get<State>();

    public static event Action<ConversionData> onConversionDataFinish
    {
        add => AddOnce(ref S.OnConversionDataFinish, value);
        remove => RemoveIfPresent(ref S.OnConversionDataFinish, value);
    }

    public static event Action<string> onFirebaseTokenReceived
    {
        add => AddOnce(ref S.OnFirebaseTokenReceived, value);
        remove => RemoveIfPresent(ref S.OnFirebaseTokenReceived, value);
    }

    public static event Action<KeyValuePair<string, string>> onRemoteKVReceived
    {
        add => AddOnce(ref S.OnFirebaseReceivedKV, value);
        remove => RemoveIfPresent(ref S.OnFirebaseReceivedKV, value);
    }

    public static event Action<string, string> onRemoteMessageReceived
    {
        add => AddOnce(ref S.OnFirebaseMessageReceived, value);
        remove => RemoveIfPresent(ref S.OnFirebaseMessageReceived, value);
    }

    public static event Action<bool> onAdShowEvent
    {
        add => AddOnce(ref S.OnAdShowEvent, value);
        remove => RemoveIfPresent(ref S.OnAdShowEvent, value);
    }

    /// <summary>
    /// With no listeners the field is null and the call does nothing. Otherwise listeners run in
    /// the order they subscribed, and an exception from one keeps the later ones from running.
    /// </summary>
    public static void OnConversionDataFinish(ConversionData data) => S.OnConversionDataFinish?.Invoke(data);

    public static void OnFirebaseTokenReceived(string data) => S.OnFirebaseTokenReceived?.Invoke(data);

    public static void OnFirebaseReceivedKV(KeyValuePair<string, string> data) => S.OnFirebaseReceivedKV?.Invoke(data);

    public static void OnFirebaseMessageReceived(string title, string body) => S.OnFirebaseMessageReceived?.Invoke(title, body);

    public static void OnAdShow(bool show) => S.OnAdShowEvent?.Invoke(show);

    private static void AddOnce<T>(ref T? field, T? handler) where T : Delegate
    {
        if (handler == null) return;
        T? seen, next;
        do
        {
            seen = Volatile.Read(ref field);
            // Delegates compare by target and method, so subscribing the same instance method
            // twice matches here even though each subscription creates a new delegate object.
            if (seen != null && Array.IndexOf(seen.GetInvocationList(), handler) >= 0) return;
            // Combine builds a new list and leaves the one in seen untouched. The exchange stores
            // it only if the field still holds seen; if another thread got in between, the loop
            // rereads and repeats the duplicate check.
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
            // Leaving early for an unknown handler avoids a pointless swap. Removing the last
            // handler makes next null, which the raising methods accept.
            if (seen == null || Array.IndexOf(seen.GetInvocationList(), handler) < 0) return;
            next = (T?)Delegate.Remove(seen, handler);
        } while (Interlocked.CompareExchange(ref field, next, seen) != seen);
    }
}
