namespace morvik;

/// <summary>Connection state of a <see cref="Session"/>.</summary>
public enum SESSION_STATUS
{
    /// <summary>Name resolved, TCP connect in progress.</summary>
    Connect = 0,
    /// <summary>Connected and reading.</summary>
    Establish = 1,
    /// <summary>Known to scripts; a session never enters it.</summary>
    Reconnect = 2,
    /// <summary>Not connected; the initial state.</summary>
    Close = 3,
}
