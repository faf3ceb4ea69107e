namespace Vorlane;

/// <summary>Outcome of the push service's dependency check.</summary>
public enum PushDependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdating, UnavailableUpdaterequired, UnavailableOther }

/// <summary>A received push message; <see cref="Notification"/> is null for a data-only message.</summary>
public sealed record RemoteMessage(string? From, string? Link, RemoteNotification? Notification, IReadOnlyList<KeyValuePair<string, string>> Data, bool NotificationOpened);

public sealed record RemoteNotification(string Title, string Body);

/// <summary>
/// The push messaging service as the SDK uses it. Every handler and every task continuation runs on the main thread.
/// </summary>
public interface IPushService
{
    Task<PushDependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Brings the service's default app up.</summary>
    void StartDefaultApp();

    event Action<string?, RemoteMessage> MessageReceived;

    event Action<string?, string> TokenReceived;

    Task SubscribeAsync(string topic);

    Task RequestPermissionAsync();

    bool TokenRegistrationOnInitEnabled { get; set; }
}

/// <summary>An error of the push service, named by its messaging error.</summary>
public sealed class PushServiceException(string errorName, string message) : Exception(message)
{
    public string ErrorName { get; } = errorName;
}
