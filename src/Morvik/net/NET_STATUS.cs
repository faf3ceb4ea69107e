namespace morvik;

/// <summary>What a network event reports.</summary>
public enum NET_STATUS
{
    CONNECT = 100,
    DATA = 101,
    /// <summary>Known to scripts; never produced.</summary>
    EXCEPTION = 102,
    DISCONNECT = 103,
    /// <summary>Known to scripts; never produced.</summary>
    TIMEOUT = 104,
}
