namespace morvik;

/// <summary>Where a session reports its events; called from socket threads.</summary>
public delegate void NetEventSink(SESSION_TYPE type, NET_STATUS status, NetData data);
