namespace PlatformSandbox.Content;

/// <summary>A fault the content server injects into the answer for one file.</summary>
public enum ContentFault
{
    None,
    /// <summary>404 Not Found.</summary>
    NotFound,
    /// <summary>500 Internal Server Error.</summary>
    ServerError,
    /// <summary>Announces the full length, sends half the body, then drops the connection.</summary>
    DropHalfway,
    /// <summary>Announces the full length, sends half the body, then sends nothing more until the client gives up.</summary>
    Stall,
    /// <summary>200 with a body of the right length whose bytes differ from the file.</summary>
    WrongBody,
    /// <summary>200 with an HTML page instead of the file.</summary>
    Html,
    /// <summary>200 with an empty body.</summary>
    Empty,
}
