namespace morvik;

/// <summary>Names of the worker's requests and notifications.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    /// <summary>Kind of the update failure message given to the load callback.</summary>
    public const string UPDATE_MESSAGE = "UpdateMessage";
    /// <summary>Request kind for an extraction.</summary>
    public const string UPDATE_EXTRACT = "UpdateExtract";
    /// <summary>Request kind for a download, and the notification that a download finished (with the local path).</summary>
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    /// <summary>Notification of the download speed, with a text such as "12.50 kb/s".</summary>
    public const string UPDATE_PROGRESS = "UpdateProgress";
    /// <summary>Notification that a download failed for good (with the local path); the file is left as it was.</summary>
    public const string UPDATE_FAILED = "UpdateFailed";
}
