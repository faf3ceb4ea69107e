namespace morvik;

/// <summary>A notification from the worker thread.</summary>
public class NotiData(string name, object? param = null)
{
    public string evName = name;
    public object? evParam = param;
}
