namespace GameServer;

/// <summary>Ways the server can deliver (or fail to deliver) its frames, for tests of the client's reassembly.</summary>
public enum FaultMode : short
{
    /// <summary>Every byte in its own write.</summary>
    SingleBytes = 1,
    /// <summary>Each frame in two writes, cut inside its length field.</summary>
    Split = 2,
    /// <summary>All frames in one write.</summary>
    Merge = 3,
    /// <summary>The first frame's first half, then the connection closes.</summary>
    CloseMidFrame = 4,
    /// <summary>A length field far beyond any sane frame.</summary>
    OversizedLength = 5,
    /// <summary>A length field of 2, too short to hold a command.</summary>
    ShortLength = 6,
    /// <summary>Nothing more is read or sent on this connection.</summary>
    Stall = 7,
    /// <summary>The connection is reset (abortive close).</summary>
    Reset = 8,
}
