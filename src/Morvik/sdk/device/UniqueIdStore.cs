using Engine;

namespace Vorlane;

/// <summary>
/// The unique-id state shared by the Android and desktop implementations: the advertising and fallback ids in memory
/// and under "UniqueData", and the callback waiting for them.
/// </summary>
internal sealed class UniqueIdStore
{
    public const string Key = "UniqueData";

    public string? gaid;
    public string? batid;
    private Action? uniqueBack;

    /// <summary>Runs <paramref name="act"/> at once when the ids are stored; otherwise keeps it and asks the platform through <paramref name="ask"/>, whose answer comes back through <see cref="ReadUnique"/>.</summary>
    public void Lookup(Action? act, Action ask)
    {
        try
        {
            if (TryStored(act)) return;
            uniqueBack = act;
            ask();
        }
        catch (Exception e)
        {
            Logger.LogError("错误" + e.Message);
        }
    }

    /// <summary>Step one of the lookup: true (callback run) when an advertising id is already stored.</summary>
    private bool TryStored(Action? act)
    {
        var stored = Preferences.GetString(Key);
        if (string.IsNullOrEmpty(stored)) return false;
        var data = SdkJson.FromJson<UniqueIDData>(stored);
        if (string.IsNullOrEmpty(data?.GAID)) return false;
        gaid = data.GAID;
        batid = data.BID;
        act?.Invoke();
        return true;
    }

    /// <summary>Takes a plug-in answer "GAID:&lt;id&gt;", makes the fallback id once, stores both and runs the pending callback.</summary>
    public void ReadUnique(string? s)
    {
        try
        {
            var stored = Preferences.GetString(Key);
            var data = string.IsNullOrEmpty(stored) ? new UniqueIDData() : SdkJson.FromJson<UniqueIDData>(stored) ?? new UniqueIDData();
            var parts = (s ?? "").Split(':');
            if ((s ?? "").Contains("GAID", StringComparison.Ordinal) && parts.Length == 2) data.GAID = gaid = parts[1];
            if (string.IsNullOrEmpty(data.BID)) data.BID = Utils.getuuId();
            batid = data.BID;
            Preferences.SetString(Key, SdkJson.ToJson(data));
            Preferences.Save();
            var back = uniqueBack;
            uniqueBack = null;
            back?.Invoke();
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
        }
    }
}
