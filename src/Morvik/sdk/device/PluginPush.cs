/*
 * Turns a callback-style push plug-in into tasks and events. Each request gets a number, is kept
 * in a table of pending answers and is sent with the name of a scene object; the plug-in's reply
 * carries the number back and completes the matching task. That scene object, a
 * PushPluginReceiver, forwards replies, tokens and messages to the instance set as its Service.
 * Tokens and messages belong to no request and are raised as events, so handlers should be
 * attached before StartDefaultApp.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Vorlane;

/// <summary>
/// The push service on a device, through its plug-in. Asynchronous calls carry a request id and the receiver object's
/// name; the plug-in answers them, and delivers tokens and messages, as messages to <see cref="PushPluginReceiver"/>.
/// </summary>
public sealed class PluginPush(IPluginFunctions plugin, PluginPush.Functions functions) : IPushService
{
    /// <summary>The plug-in's function names.</summary>
    public sealed record Functions(string CheckDependencies, string StartApp, string Subscribe, string RequestPermission, string GetTokenOnInit, string SetTokenOnInit);

    public const string AndroidClass = "com.morvik.plugins.PushBridge";

    /// <summary>
    /// The arguments are positional and must keep the order of the Functions record, here and in
    /// the iOS set; a swapped pair would still compile, since all are strings.
    /// </summary>
    public static readonly Functions Android = new("checkDependencies", "startApp", "subscribe", "requestPermission", "isTokenRegistrationOnInit", "setTokenRegistrationOnInit");

    public static readonly Functions Ios = new("morvik_push_check_dependencies", "morvik_push_start_app", "morvik_push_subscribe",
        "morvik_push_request_permission", "morvik_push_is_token_registration_on_init", "morvik_push_set_token_registration_on_init");

    /// <summary>
    /// Holds requests whose answer is outstanding. An entry is added before the plug-in is called
    /// and removed by its answer or by a failed call.
    /// </summary>
    private readonly Dictionary<int, TaskCompletionSource<string?>> _pending = [];
    /// <summary>
    /// Incremented before use, so the first request has id 1.
    /// </summary>
    private int _lastId;

    /// <summary>The adapter for the running device, or null without a plug-in layer.</summary>
    public static PluginPush? Open() =>
        PluginFunctions.Open(AndroidClass) is { } plugin ? new PluginPush(plugin, Platform.Kind == PlatformKind.IOS ? Ios : Android) : null;

    public event Action<string?, RemoteMessage>? MessageReceived;
    public event Action<string?, string>? TokenReceived;

    public bool TokenRegistrationOnInitEnabled
    {
        get => plugin.Call<bool>(functions.GetTokenOnInit);
        set => plugin.Call(functions.SetTokenOnInit, value);
    }

    public async Task<PushDependencyStatus> CheckAndFixDependenciesAsync()
    {
        // A failed or cancelled request throws here; only an answer that completed goes on to the
        // comparison.
        var status = await Request(functions.CheckDependencies).ConfigureAwait(false);
        // Matches by name without regard to case, so "available" gives Available. Null or an
        // unknown name falls through to UnavailableOther.
        foreach (var known in Enum.GetValues<PushDependencyStatus>())
            if (string.Equals(known.ToString(), status, StringComparison.OrdinalIgnoreCase)) return known;
        return PushDependencyStatus.UnavailableOther;
    }

    /// <summary>
    /// Carries no request id, as no answer is awaited. The receiver's name is passed so that the
    /// plug-in has an object to address.
    /// </summary>
    public void StartDefaultApp() => plugin.Call(functions.StartApp, Receiver().GameObject.Name);

    public Task SubscribeAsync(string topic) => Request(functions.Subscribe, topic);

    public Task RequestPermissionAsync() => Request(functions.RequestPermission);

    /// <summary>Calls an asynchronous plug-in function: (receiver, request id, arguments…); the answer completes the task.</summary>
    private Task<string?> Request(string function, params object?[] args)
    {
        var receiver = Receiver();
        var id = ++_lastId;
        // Awaiting code is resumed asynchronously, so it does not run inside Answered while the
        // plug-in's message is still being handled.
        var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the call, so an answer that arrives during the call already finds its
        // entry.
        _pending[id] = answer;
        // For a topic "news" sent as the second request, the plug-in gets the receiver's name, 2
        // and "news". An exception from the call is put into the task, so callers see failures in
        // one place, when they await.
        try { plugin.Call(function, [receiver.GameObject.Name, id, .. args]); }
        catch (Exception e)
        {
            _pending.Remove(id);
            answer.SetException(e);
        }
        return answer.Task;
    }

    /// <summary>
    /// Reuses the receiver if it already serves this instance, takes it over if it serves another
    /// or none, and creates it if no such component is found. After a takeover, plug-in messages
    /// reach this instance and not the previous one.
    /// </summary>
    private PushPluginReceiver Receiver()
    {
        var existing = GameObject.Find(PushPluginReceiver.ObjectName)?.GetComponent<PushPluginReceiver>();
        if (existing != null && ReferenceEquals(existing.Service, this)) return existing;
        if (existing == null)
        {
            var host = new GameObject(PushPluginReceiver.ObjectName);
            host.MarkPersistent();
            existing = host.AddComponent<PushPluginReceiver>();
        }
        existing.Service = this;
        return existing;
    }

    /// <summary>The plug-in's answer to a request: {"id", "state": "completed" | "canceled" | "failed", "result", "errorName", "error"}.</summary>
    internal void Answered(string? text)
    {
        string? state, result, errorName, error;
        int id;
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            var root = doc.RootElement;
            string? Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            // The id is mandatory, because without it no task can be matched; a missing,
            // non-numeric or non-integer id ends in the catch below. The other fields are optional
            // and read as null when absent or not strings.
            id = root.GetProperty("id").GetInt32();
            (state, result, errorName, error) = (Text("state"), Text("result"), Text("errorName"), Text("error"));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Logger.LogWarning("push plug-in answer that does not parse: " + text);
            return;
        }
        // Looking up and removing in one step means a repeated answer with the same id is logged,
        // not applied to a completed task.
        if (!_pending.Remove(id, out var answer))
        {
            Logger.LogWarning("push plug-in answer to no request: " + id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        switch (state)
        {
            case "completed": answer.SetResult(result); break;
            case "canceled": answer.SetCanceled(); break;
            // Covers "failed" and any unknown or missing state. With neither errorName nor error,
            // a state of "timeout" gives the name "Unknown" and the text "timeout"; with no state
            // either, the text is "failed".
            default: answer.SetException(new PushServiceException(errorName ?? "Unknown", error ?? state ?? "failed")); break;
        }
    }

    internal void Token(string? token)
    {
        // Empty tokens are dropped, so subscribers receive only usable text. The first event
        // argument is null, as the plug-in names no sender.
        if (!string.IsNullOrEmpty(token)) TokenReceived?.Invoke(null, token);
    }

    internal void Message(string? text)
    {
        RemoteMessage message;
        try { message = RemoteMessageText.Parse(text ?? ""); }
        catch (JsonException)
        {
            Logger.LogWarning("push plug-in message that does not parse: " + text);
            return;
        }
        MessageReceived?.Invoke(message.From, message);
    }
}
