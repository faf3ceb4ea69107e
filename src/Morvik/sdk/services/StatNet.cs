namespace Vorlane;

/// <summary>The statistics service: the transport of the analytics upload queue.</summary>
public sealed class StatNet : VLRequestBase<StatNet>
{
    public const string API_STAT = "/stat";

    public void Init() => AddStandardHeaders();

    public override string? Encrypt(string? content) => EncryUtil.EntryData(content, EntryType.AES);
    public override string? Decrypt(string? content) => EncryUtil.DecrypData(content, EntryType.AES);

    public void SendEvent(Send_BI_Data bI_Data, Action<bool>? completeAction) =>
        StartRequest<BaseResponseBean>(bI_Data, API_STAT, (success, _) => completeAction?.Invoke(success), "POST", 10);
}
