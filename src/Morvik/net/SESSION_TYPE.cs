namespace morvik;

/// <summary>Transport of a session; stamped on every network event.</summary>
public enum SESSION_TYPE
{
    HTTP = 1,
    TCP = 2,
    UDP = 3,
}
