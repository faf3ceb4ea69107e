namespace Vorlane;

/// <summary>A user event held back in memory while the device is offline or not yet identified.</summary>
public sealed class BISaveData(string name, string value, int id, int status, string msg, string info)
{
    public string name = name;
    public int id = id;
    public string value = value;
    public string msg = msg;
    public int status = status;
    public string info = info;
}
