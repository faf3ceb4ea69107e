using System.Collections;
using System.Globalization;
using Engine;

namespace morvik;

/// <summary>The resource step: extraction of the packaged copy, the version decision and the content update.</summary>
public partial class GameManager
{
    private const string ManifestName = "files.txt";
    private const string ExtractingText = "游戏配置中 此过程不消耗网络流量";
    private const string UpdateDoneText = "游戏配置完成";
    private const string UpdateFailedText = "资源更新失败~";
    private const string UpdateFailedMessage = "更新失败!>";

    /// <summary>Progress text shown on the patcher panel.</summary>
    public string mWord = "";
    /// <summary>Progress value shown by the patcher panel's slider, 0 to 1.</summary>
    public float mPercent;
    /// <summary>Local paths whose download has completed.</summary>
    public List<string> downloadFiles = [];
    /// <summary>Optional listener for update failure messages (kind, text).</summary>
    public Action<string, string>? LoadCallback;

    // Local paths whose download failed for good; the update stops at the first one.
    private readonly HashSet<string> failedFiles = [];

    /// <summary>Seconds the update waits for its manifest or version file before it counts as failed.</summary>
    public static int UpdateRequestTimeoutSeconds { get => EngineContext.Current.Get<Timeouts>().Update; set => EngineContext.Current.Get<Timeouts>().Update = value; }

    /// <summary>Extracts the packaged resources on a first start or after an upgrade, otherwise goes on to the version decision.</summary>
    public IEnumerator DecompresstResource()
    {
        var data = Util.DataPath;
        var res = Util.AppContentPath();
        var hasLocalCopy = Directory.Exists(data) && File.Exists(data + VerFileName());
        var packaged = ReadVersionFile(res + VerFileName());
        if (hasLocalCopy) LocalItem = ReadVersionFile(data + VerFileName());

        var plan = PatchPlanner.Decide(new PatchFacts(packaged, hasLocalCopy, LocalItem, hasLocalCopy && PackageChanged(res, data), ServerItem, res + VerFileName()));
        if (plan.Problem != null) Util.LogError(plan.Problem);
        if (plan.ExtractReason == PatchPlanner.PackageRebuilt)
            Util.Log("the packaged game changed since it was extracted: extracting it again");
        if (plan.Extract) StartRoutine(OnExtractResource());
        else CarryOut(plan);
        yield break;
    }

    // Where the resource folder records which packaged manifest it was extracted from.
    private const string ExtractedFromName = ".extracted-from";

    /// <summary>Whether the packaged manifest differs from the one the resource folder was extracted from.</summary>
    private static bool PackageChanged(string res, string data)
    {
        try { return File.ReadAllText(data + ExtractedFromName).Trim() != PackagedDigest(res + ManifestName); }
        catch (Exception e) when (e is IOException or InvalidDataException) { return true; }
    }

    private static void RecordPackage(string res, string data)
    {
        try { AtomicFile.WriteAllText(data + ExtractedFromName, PackagedDigest(res + ManifestName)); }
        catch (Exception e) when (e is IOException or InvalidDataException) { Util.LogWarning($"cannot record which package {data} was extracted from: {e.Message}"); }
    }

    private static string PackagedDigest(string location)
    {
        using var stream = PackagedCopier.Open(location);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream));
    }

    /// <summary>Publishes the local version to scripts and applies the version decision.</summary>
    public void CheckNetVersion() => CarryOut(PatchPlanner.Decide(LocalItem, ServerItem));

    private void CarryOut(PatchPlan plan)
    {
        Util.mVersion = LocalItem?.ver!;
        Util.mIsCheck = PatchPlanner.UnderReview(LocalItem, ServerItem);
        if (plan.Then == PatchStep.Halt) Halt(plan.Reason!, plan.Remedy!);
        else StartRoutine(OnUpdateResource());
    }

    // The worker copying the packaged files, while it runs.
    private PackagedCopier? copier;

    /// <summary>Wipes the resource folder and copies the packaged resources into it, each checked against its digest, "v.ini" last.</summary>
    public IEnumerator OnExtractResource()
    {
        var data = Util.DataPath;
        var res = Util.AppContentPath();
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);

        // The version file goes in last, so an extraction cut short is redone on the next start.
        var packaged = ReadVersionFile(res + VerFileName());
        if (packaged == null || !HasVersion(packaged, "packaged"))
        {
            HaltDamagedPackage(res + VerFileName());
            yield break;
        }
        LocalItem = packaged;
        yield return WaitEndOfFrame.Instance;

        if (!CopyPackaged(res + ManifestName, data + ManifestName, null))
        {
            HaltDamagedPackage(res + ManifestName);
            yield break;
        }
        yield return WaitEndOfFrame.Instance;

        var lines = File.ReadAllLines(data + ManifestName);
        if (PackagedManifestProblem(lines, data) is { } problem)
        {
            Util.LogError($"packaged {ManifestName} {problem}");
            HaltDamagedPackage(res + ManifestName);
            yield break;
        }
        var total = lines.Length;
        var jobs = lines.Where(l => !string.IsNullOrWhiteSpace(l)).Select(ManifestEntry.Parse)
            .Select(e => new PackagedCopier.Job(res + e.Name, ResourceName.Resolve(data, e.Name)!, e.Digest!.Trim())).ToList();
        copier = PackagedCopier.Start(jobs);
        // The copies run on a worker; each frame shows how far they got.
        int count;
        while (true)
        {
            var finished = copier.IsDone;
            count = copier.Copied;
            mPercent = (float)count / total * 0.5f;
            mWord = ExtractingText;
            if (finished) break;
            yield return WaitEndOfFrame.Instance;
        }
        var failure = copier.Failure;
        copier = null;
        if (failure is { } failed)
        {
            FailCopy(failed.File, failed.Reason);
            HaltDamagedPackage(failed.File);
            yield break;
        }

        if (!CopyPackaged(res + VerFileName(), data + VerFileName(), null))
        {
            HaltDamagedPackage(res + VerFileName());
            yield break;
        }

        RecordPackage(res, data);
        Util.Log($"extracted {count} packaged files into {data}");
        yield return new WaitSeconds(0.1f);
        CheckNetVersion();
    }

    /// <summary>Why the packaged manifest cannot be extracted from, or null: it must list at least one file, each inside the folder and with its MD5.</summary>
    private static string? PackagedManifestProblem(string[] lines, string data)
    {
        var any = false;
        for (var i = 0; i < lines.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(lines[i])) continue;
            var entry = ManifestEntry.Parse(lines[i]);
            if (ResourceName.Resolve(data, entry.Name) == null) return $"line {i + 1}: \"{entry.Name}\" does not name a file inside the resource folder";
            if (!entry.HasValidDigest) return $"line {i + 1}: {entry.Name} has no 32-digit MD5";
            any = true;
        }
        return any ? null : "lists no file";
    }

    private void HaltDamagedPackage(string file) => Halt(PatchPlanner.DamagedPackage(file), PatchPlanner.ReinstallGame);

    /// <summary>Downloads every file whose digest differs from the update manifest when an update is due, then continues startup.</summary>
    public IEnumerator OnUpdateResource()
    {
        Util.Log($"content version {LocalItem?.ver}");
        if (PatchPlanner.UpdateDue(LocalItem, ServerItem) is not { } due)
        {
            Halt(PatchPlanner.Incomparable(LocalItem, ServerItem), PatchPlanner.ReinstallGame);
            yield break;
        }
        if (!due)
        {
            OnResourceInited();
            yield break;
        }

        var server = ServerItem!;
        var data = Util.DataPath;
        var baseUrl = server.link + server.ver + "/";
        // Only defeats caches; the pattern is kept as it always was (minutes twice, 12-hour clock).
        var stamp = DateTime.Now.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

        var listUrl = baseUrl + ManifestName + "?v=" + stamp;
        var request = UpdateRequest(listUrl);
        yield return request;
        if (Failed(request))
        {
            OnUpdateFailed(listUrl);
            yield break;
        }
        var signed = false;
        var check = CheckSignature(baseUrl + ManifestName, "?v=" + stamp, request.Bytes, ok => signed = ok);
        while (check.MoveNext()) yield return check.Current;
        if (!signed)
        {
            OnUpdateFailed(listUrl);
            yield break;
        }
        var entries = WithoutSignature(request.Text).Split('\n');
        if (!IsManifest(entries))
        {
            Util.LogError($"update manifest {listUrl} is not a manifest: every entry needs a name and a 32-digit MD5");
            OnUpdateFailed(listUrl);
            yield break;
        }
        Directory.CreateDirectory(data);
        AtomicFile.WriteAllBytes(data + ManifestName, request.Bytes);
        Util.Log($"updating to content version {server.ver} from {baseUrl}");

        var refused = new List<string>();
        var downloads = PatchPlanner.Downloads(entries, data, local => File.Exists(local) ? LocalDigest(local) : null, refused);
        foreach (var name in refused)
            Util.LogError($"update refused manifest entry \"{name}\": it does not name a file inside the resource folder");
        foreach (var file in downloads)
        {
            var url = baseUrl + file.Name + "?v=" + stamp;
            if (!TryCreateFolderOf(file.LocalPath))
            {
                OnUpdateFailed(url);
                yield break;
            }
            BeginDownload(url, file.LocalPath, file.Digest);
            var word = "版本更新中...(" + file.Index + "/" + entries.Length + ")";
            while (!IsDownOK(file.LocalPath))
            {
                if (failedFiles.Contains(file.LocalPath))
                {
                    OnUpdateFailed(url);
                    yield break;
                }
                mWord = word;
                mPercent = (float)file.Index / entries.Length;
                yield return WaitEndOfFrame.Instance;
            }
        }
        yield return WaitEndOfFrame.Instance;

        var verUrl = baseUrl + VerFileName();
        request = UpdateRequest(verUrl);
        yield return request;
        if (Failed(request))
        {
            OnUpdateFailed(verUrl);
            yield break;
        }
        check = CheckSignature(verUrl, "", request.Bytes, ok => signed = ok);
        while (check.MoveNext()) yield return check.Current;
        if (!signed)
        {
            OnUpdateFailed(verUrl);
            yield break;
        }
        var item = ItemByText(request.Text);
        if (!HasVersion(item, "updated"))
        {
            OnUpdateFailed(verUrl);
            yield break;
        }
        AtomicFile.WriteAllBytes(data + VerFileName(), request.Bytes);
        LocalItem = item;
        Util.mVersion = item.ver!;
        mWord = UpdateDoneText;
        Util.Log($"content version {item.ver} is in place");
        OnResourceInited();
    }

    /// <summary>Queues a download of <paramref name="url"/> into <paramref name="file"/>; with <paramref name="md5"/> the file is replaced only by bytes of that digest.</summary>
    public void BeginDownload(string url, string file, string? md5 = null)
    {
        downloadFiles.Remove(file);
        failedFiles.Remove(file);
        var ev = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = md5 == null ? [url, file] : [url, file, md5] };
        ThreadManager.Ins.AddEvent(ev, OnThreadCompleted);
    }

    /// <summary>The completion listener of every download: records finished and failed files.</summary>
    public void OnThreadCompleted(NotiData data)
    {
        if (data.evParam?.ToString() is not { } file) return;
        switch (data.evName)
        {
            case NotiConst.UPDATE_DOWNLOAD: downloadFiles.Add(file); break;
            case NotiConst.UPDATE_FAILED: failedFiles.Add(file); break;
        }
    }

    public bool IsDownOK(string file) => downloadFiles.Contains(file);

    /// <summary>Shows the failure text and tells the load callback which URL failed.</summary>
    public void OnUpdateFailed(string file)
    {
        mWord = UpdateFailedText;
        LoadCallback?.Invoke(NotiConst.UPDATE_MESSAGE, UpdateFailedMessage + file);
        Halt("the content update failed at " + file, "check the network connection and press retry");
        ShowRetry();
    }

    /// <summary>With a content key in the host settings, fetches the signature of a downloaded file and checks it; <paramref name="done"/> hears whether the file may be used.</summary>
    private static IEnumerator CheckSignature(string fileUrl, string query, byte[] data, Action<bool> done)
    {
        if (HostSettings.Current.ContentKey is not { } key)
        {
            done(true);
            yield break;
        }
        var request = UpdateRequest(ContentSignature.FileFor(fileUrl) + query);
        yield return request;
        if (Failed(request))
        {
            Util.LogError($"update refused: {fileUrl} comes without its signature ({request.Error ?? "status " + request.StatusCode})");
            done(false);
        }
        else if (!ContentSignature.Verify(key, data, request.Bytes))
        {
            Util.LogError($"update refused: the signature of {fileUrl} does not match the game's content key");
            done(false);
        }
        else done(true);
    }

    /// <summary>The record in a version file of the resource folder or the package (folder or archive); null (logged) when it cannot be read.</summary>
    private ChannelItem? ReadVersionFile(string path)
    {
        try
        {
            using var stream = PackagedCopier.Open(path);
            return ItemByStream(stream);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Util.LogError($"cannot read version file {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Copies one packaged file into the resource folder, checked against <paramref name="md5"/> when given; false (logged) when it cannot.</summary>
    private bool CopyPackaged(string source, string target, string? md5)
    {
        if (PackagedCopier.Copy(source, target, md5) is not { } reason) return true;
        FailCopy(source, reason);
        return false;
    }

    private static void FailCopy(string source, string reason)
    {
        Util.LogError($"extraction stopped: cannot copy {source}: {reason}");
    }

    /// <summary>Creates the folder of <paramref name="path"/>; false (logged) when a file stands where a folder must go.</summary>
    private static bool TryCreateFolderOf(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return true;
        }
        catch (IOException e)
        {
            Util.LogError($"cannot create the folder of {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Whether the record's version can be read; logs why not.</summary>
    private static bool HasVersion(ChannelItem item, string which)
    {
        if (PatchPlanner.Version(item, which, out var problem) != null) return true;
        Util.LogError(problem!);
        return false;
    }

    private static string? LocalDigest(string path)
    {
        try { return Util.md5file(path); }
        catch (Exception) { return null; }
    }

    private static WebRequest UpdateRequest(string url, int? timeoutSeconds = null)
    {
        var request = WebRequest.Get(url);
        request.TimeoutSeconds = timeoutSeconds ?? UpdateRequestTimeoutSeconds;
        return request.Send();
    }

    private static bool Failed(WebRequest request) => request.Error != null || request.StatusCode >= 400;

    private static bool IsManifest(string[] entries)
    {
        var any = false;
        foreach (var line in entries)
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            if (!ManifestEntry.Parse(line).HasValidDigest) return false;
            any = true;
        }
        return any;
    }
}
