using System.Globalization;
using Engine;

namespace Vorlane;

/// <summary>
/// The analytics upload queue: turns user events into flat records, holds them back while offline or unidentified,
/// keeps the upload list in "upload.txt" (enciphered, written atomically, saved every 10 seconds) and uploads it in
/// batches of at most 100 every 30 seconds; an entry is dropped after six failed batches or when older than a day.
/// </summary>
public sealed class UploadDataManager : Singletion<UploadDataManager>
{
    public const string FileName = "upload.txt";
    public const string EventTable = "ods_common_user_event_1";
    public const string BaseInfoTable = "ods_common_user_base_info_1";
    public const int BatchSize = 100;
    public const int MaxHeldBack = 10000;
    private const string DateFormat = "yyyy-MM-dd HH:mm:ss";
    private static readonly HashSet<string> LifecycleEvents = ["app_open", "app_front", "app_exit"];

    public readonly List<uploadData> eventList = [];
    public long perTime = 30;
    public readonly Queue<BISaveData> dataQue = new();

    public UploadDataManager()
    {
        EngineContext.Current.Get<LifecycleHook>();
        loadData();
        onSaveData();
        onUpload();
    }

    // The periodic save leaves the last seconds in memory: a pause or the end saves them first (hooked once per engine).
    private sealed class LifecycleHook
    {
        public LifecycleHook()
        {
            AppLifecycle.PauseChanged += paused => { if (paused) Current?.saveData(); };
            AppLifecycle.Quitting += () => Current?.saveData();
        }
    }

    public void SendUserEvent(string eName, string eValue, int eId, int eStatus, string eMsg, Dictionary<string, string>? eInfo) =>
        SendUserEvent(eName, eValue, eId, eStatus, eMsg, eInfo == null ? "" : SdkJson.ToJson(eInfo));

    /// <summary>Admits an event: packaged now (after any held-back ones) when online and identified, otherwise held back.</summary>
    public void SendUserEvent(string eName, string eValue, int eId, int eStatus, string eMsg, string eInfo)
    {
        var online = Platform.Reachability != NetworkReachability.NotReachable;
        if (online && (!string.IsNullOrEmpty(PhoneInfoWrapper.gaid) || !string.IsNullOrEmpty(PhoneInfoWrapper.batid)))
        {
            while (dataQue.TryDequeue(out var held)) PackageUserEvent(held.name, held.value, held.id, held.status, held.msg, held.info);
            PackageUserEvent(eName, eValue, eId, eStatus, eMsg, eInfo);
            return;
        }
        if (!online && dataQue.Count > MaxHeldBack) dataQue.Dequeue();
        dataQue.Enqueue(new BISaveData(eName, eValue, eId, eStatus, eMsg, eInfo));
    }

    /// <summary>Builds the record; lifecycle events go up at once (joining the list only when that fails), others join the list.</summary>
    public void PackageUserEvent(string eName, string eValue, int eId, int eStatus, string eMsg, string eInfo)
    {
        var record = AnalyticsRecords.UserEvent(eName, eValue, eId, eStatus, eMsg, eInfo);
        var logs = record.ToFlat();
        Logger.Log(SdkJson.ToJson(record));
        if (!LifecycleEvents.Contains(eName))
        {
            eventList.Add(new uploadData { logs = logs, createDate = Now(), times = 0 });
            return;
        }
        Send(new Send_BI_Data { tb = EventTable, version = 12, logs = logs }, success =>
        {
            if (success) return;
            eventList.Add(new uploadData { logs = logs, createDate = Now(), times = 1 });
            saveData();
        });
    }

    /// <summary>Uploads the first batch of the list and applies the retry rule to it on failure; offline, the list waits untouched.</summary>
    public void UserInfoUpload()
    {
        // A batch that cannot leave the device has not failed: counting it would drop every record after a few offline minutes.
        if (!SdkDelay.ApplicationRunning || eventList.Count == 0 || Platform.Reachability == NetworkReachability.NotReachable) return;
        var count = Math.Min(eventList.Count, BatchSize);
        var logs = FlatRecord.Join(eventList.Take(count).Select(e => e.logs));
        Send(new Send_BI_Data { tb = EventTable, version = 12, logs = logs }, success =>
        {
            try
            {
                count = Math.Min(count, eventList.Count);
                if (success)
                {
                    eventList.RemoveRange(0, count);
                    saveData();
                    return;
                }
                Logger.Log("打点失败,保存等待重新上传");
                var now = DateTime.Now;
                for (var i = count - 1; i >= 0; i--)
                {
                    var entry = eventList[i];
                    var made = DateTime.ParseExact(entry.createDate, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal);
                    if (now - made > TimeSpan.FromDays(1) || entry.times > 4) eventList.RemoveAt(i);
                    else entry.times++;
                }
                saveData();
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                Logger.LogError("打点返回处理错误");
            }
        });
    }

    /// <summary>Sends the device's base information once identified; retried every 30 seconds until it succeeds.</summary>
    public void SendBaseEvent(string userid)
    {
        if (string.IsNullOrEmpty(PhoneInfoWrapper.gaid) && string.IsNullOrEmpty(PhoneInfoWrapper.batid)) return;
        var body = new Send_BI_Data { tb = BaseInfoTable, version = 14, logs = AnalyticsRecords.BaseInfo().ToFlat() };
        Send(body, success =>
        {
            if (success) Logger.Log("用户打点成功:" + SdkJson.ToJson(body));
            else Wait(30, () => SendBaseEvent(userid));
        });
    }

    /// <summary>Replaces the list with the stored one; a backlog that does not read is moved aside, logged, and the list starts empty.</summary>
    public void loadData()
    {
        eventList.Clear();
        var path = getDataPath() + FileName;
        if (!File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path).TrimEnd('\r', '\n');
            var plain = EncryUtil.DecrypData(text, EntryType.AES) ?? "";
            var stored = SdkJson.FromJson<List<uploadData>>(plain) ?? throw new System.Text.Json.JsonException("the backlog is empty");
            eventList.AddRange(stored.Where(e => e != null));
        }
        catch (System.Text.Json.JsonException e)
        {
            Logger.LogError("JSON解析异常:" + e.Message);
            MoveAside(path);
        }
        catch (IOException e)
        {
            Logger.LogError(FileName + ": " + e.Message);
        }
    }

    /// <summary>Writes the list enciphered to "upload.txt"; the old file stays whole until the new one is complete.</summary>
    public void saveData()
    {
        var path = getDataPath() + FileName;
        try
        {
            var cipher = EncryUtil.EntryData(SdkJson.ToJson(eventList), EntryType.AES);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllText(path, cipher + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Logger.LogError(FileName + " 保存失败: " + e.Message);
        }
    }

    public void onSaveData() => Wait(10, () =>
    {
        saveData();
        onSaveData();
    });

    public void onUpload()
    {
        UserInfoUpload();
        Wait(perTime, onUpload);
    }

    /// <summary>The folder of "upload.txt" with a trailing "/": the persistent data folder, except in development builds (the application's data folder).</summary>
    public static string getDataPath() =>
        (Platform.IsDevelopment ? Platform.ApplicationDataFolder : Platform.PersistentDataFolder).TrimEnd('/') + "/";

    private static string Now() => DateTime.Now.ToString(DateFormat, CultureInfo.InvariantCulture);

    private static void Send(Send_BI_Data body, Action<bool> done)
    {
        var stat = StatNet.Instance;
        if (stat == null) done(false);
        else stat.SendEvent(body, done);
    }

    private static void MoveAside(string path)
    {
        var aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
            Logger.LogError(FileName + " 无法读取，已移至 " + Path.GetFileName(aside));
        }
        catch (IOException e)
        {
            Logger.LogError(FileName + ": " + e.Message);
        }
    }

    /// <summary>Forgets this engine's instance (a restart, for tests).</summary>
    internal static void Reset() => ClearInstance();
}
