namespace Vorlane;

/// <summary>One record waiting for upload: the flat record, when it was made (local "yyyy-MM-dd HH:mm:ss") and its failed uploads.</summary>
public sealed class uploadData
{
    public string logs = "";
    public string createDate = "";
    public int times;
}
