namespace Vorlane;

/// <summary>The statistics service: the transport of the analytics upload queue.</summary>
public sealed class StatNet : VLRequestBase<StatNet>
{
    public const string API_STAT = "/stat";

    public void Init() => AddStandardHeaders();

    public void SendEvent(Send_BI_Data bI_Data, Action<bool>? completeAction) =>
        StartRequest<BaseResponseBean>(bI_Data, API_STAT, (success, _) => completeAction?.Invoke(success), "POST", RequestTimeout);
}
