namespace Vorlane;

/// <summary>One recorded request of the request viewer.</summary>
[Serializable]
public sealed class NetworkInfo
{
    public string url = "";
    public string requestData = "";
    public string responseData = "";
    public int status;
    public string additionalJson = "";
}
