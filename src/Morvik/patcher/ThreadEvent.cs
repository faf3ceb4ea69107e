namespace morvik;

/// <summary>A request to the worker thread. For a download, <see cref="evParams"/> holds the URL, the local path and optionally the expected MD5.</summary>
public class ThreadEvent
{
    public string Key = "";
    public List<object> evParams = [];
}
