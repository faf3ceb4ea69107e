/*
 * Connects the push service to the SDK for the lifetime of one component. OnStart runs the
 * dependency check and, if it reports Available, calls InitializeFirebase, which starts the
 * service, attaches the two handlers and subscribes to the topic. From then on messages and tokens
 * arrive through the handlers and go out through Events, tokens also to YarvNet. Task
 * continuations pass through OnMain, which posts them to the main thread and drops them once the
 * component is destroyed. OnDestroy detaches the handlers.
 */
using Engine;

namespace Vorlane;

/// <summary>
/// Push messaging: checks the push service, subscribes the device to its topic, asks once per installation for
/// notification permission, hands the token to the account service and turns messages into <see cref="Events"/>.
/// </summary>
public sealed class FirebaseCloudMessagingAdapter : Component
{
    public const string NotificationsKey = "RZSDK_Notifications";

    private sealed class State { public FirebaseCloudMessagingAdapter? Instance; }
    /// <summary>
    /// Returns a reference into the current context's State, which is why OnCreate and OnDestroy
    /// can assign to it like a field.
    /// </summary>
    private static ref FirebaseCloudMessagingAdapter? _instance => ref EngineContext.Current.Get<State>().Instance;

    /// <summary>
    /// Holds the pessimistic value until the check has finished, so a reader never takes an
    /// unfinished check for an available service.
    /// </summary>
    public PushDependencyStatus dependencyStatus = PushDependencyStatus.UnavailableOther;
    public bool isFirebaseInitialized;
    public string topic = "TestTopic";
    public bool hasInitialize;
    private IPushService? _service;

    public static FirebaseCloudMessagingAdapter? Instance => _instance;

    protected override void OnCreate() => _instance = this;

    protected override void OnStart()
    {
        // The device adapters, or the desktop stand-in when the host gave one, carry the service.
        if (VLConfig.Instance is not { enableFirebase: true } || OutsideSdks.Push is not { } service) return;
        _service = service;
        var check = service.CheckAndFixDependenciesAsync();
        OnMain(check, _ =>
        {
#pragma warning disable RS0030 // the check has completed when this runs
            // Result would throw for a faulted or cancelled check; testing for success first turns
            // both into UnavailableOther, which takes the error log branch below.
            dependencyStatus = check.IsCompletedSuccessfully ? check.Result : PushDependencyStatus.UnavailableOther;
#pragma warning restore RS0030
            if (dependencyStatus == PushDependencyStatus.Available) InitializeFirebase();
            else Logger.LogError("Could not resolve all Firebase dependencies: " + dependencyStatus);
        });
    }

    public void InitializeFirebase()
    {
        // OnStart has already set _service on its own path; the fallback serves a direct call made
        // before that. Without any service the method leaves all flags unchanged.
        var service = _service ?? OutsideSdks.Push;
        if (service == null) return;
        _service = service;
        // OnDestroy reads this flag to decide whether there are handlers to detach, so it has to
        // be set whenever the two subscriptions below are made.
        hasInitialize = true;
        service.StartDefaultApp();
        service.MessageReceived += OnMessageReceived;
        service.TokenReceived += OnTokenReceived;
        OnMain(service.SubscribeAsync(topic), task => LogTaskCompletion(task, "SubscribeAsync"));
        Logger.Log("Firebase Messaging Initialized");
        // The key is saved before permission is requested, so a refusal, a failed request or a
        // restart in between does not lead to a second prompt.
        if (!Preferences.HasKey(NotificationsKey))
        {
            Preferences.SetInt(NotificationsKey, 1);
            Preferences.Save();
            OnMain(service.RequestPermissionAsync(), task => LogTaskCompletion(task, "RequestPermissionAsync"));
        }
        // Means that the start-up calls were issued. The subscription and permission tasks may
        // still be running, and their failure only shows in the log.
        isFirebaseInitialized = true;
    }

    /// <summary>
    /// One message can raise several events: first one for its notification, if it has one, then
    /// one for each data pair in list order. A data-only message with three pairs raises
    /// OnFirebaseReceivedKV three times and OnFirebaseMessageReceived not at all.
    /// </summary>
    public void OnMessageReceived(string? sender, RemoteMessage e)
    {
        Logger.Log("Received a new message");
        if (e.Notification is { } notification)
        {
            Logger.Log("title: " + notification.Title);
            Logger.Log("body: " + notification.Body);
            Events.OnFirebaseMessageReceived(notification.Title, notification.Body);
        }
        if (!string.IsNullOrEmpty(e.From)) Logger.Log("from: " + e.From);
        if (!string.IsNullOrEmpty(e.Link)) Logger.Log("link: " + e.Link);
        if (e.Data.Count > 0)
        {
            Logger.Log("data:");
            foreach (var entry in e.Data) Events.OnFirebaseReceivedKV(entry);
        }
        if (e.NotificationOpened) Analytics.Track("Message_click");
    }

    /// <summary>
    /// The account gets the token before the event is raised, so a listener that reads it from
    /// there sees the new value. The log shows only a mask in its place.
    /// </summary>
    public void OnTokenReceived(string? sender, string token)
    {
        Logger.Log("Received firebase Token: " + SecretRedactor.Mask);
        var account = YarvNet.Instance;
        if (account != null) account.firebaseToken = token;
        Events.OnFirebaseTokenReceived(token);
        // Without a YarvNet token the push token is only kept on the account object and no update
        // call is made from here.
        if (account != null && !string.IsNullOrEmpty(YarvNet.Token)) account.UpdateFirebaseToken(token);
    }

    /// <summary>Logs how an asynchronous push operation ended; true only when it completed.</summary>
    public static bool LogTaskCompletion(Task task, string operation)
    {
        if (task.IsCanceled)
        {
            Logger.Log(operation + " canceled.");
            return false;
        }
        if (task.IsFaulted)
        {
            Logger.Log(operation + " encounted an error.");
            // Flatten unwraps nested aggregate exceptions so that each underlying error gets its
            // own log line; a PushServiceException is prefixed with its error name.
            foreach (var error in task.Exception!.Flatten().InnerExceptions)
                Logger.Log((error is PushServiceException push ? "Error." + push.ErrorName + ": " : "") + error);
            return false;
        }
        Logger.Log(operation + " completed");
        return true;
    }

    /// <summary>
    /// Inverts the current setting, so a second call restores it. The logged value is read back
    /// from the service after the change.
    /// </summary>
    public void ToggleTokenOnInit()
    {
        if ((_service ?? OutsideSdks.Push) is not { } service) return;
        service.TokenRegistrationOnInitEnabled = !service.TokenRegistrationOnInitEnabled;
        Logger.Log("Set TokenRegistrationOnInitEnabled to " + (service.TokenRegistrationOnInitEnabled ? "True" : "False"));
    }

    protected override void OnDestroy()
    {
        // A newer component may have registered itself since; only the one still registered may
        // clear the entry.
        if (ReferenceEquals(_instance, this)) _instance = null;
        if (VLConfig.Instance is { enableFirebase: true } && hasInitialize && _service != null)
        {
            // The service's events hold references to this component, so without detaching they
            // would keep it alive and go on calling it after its destruction.
            _service.MessageReceived -= OnMessageReceived;
            _service.TokenReceived -= OnTokenReceived;
        }
    }

    // Continuations come back on the main thread, as the service's do on a device.
    private void OnMain(Task task, Action<Task> then) =>
        task.ContinueWith(t => MainThread.Post(() => { if (!IsDestroyed) then(t); }), TaskScheduler.Default);
}
