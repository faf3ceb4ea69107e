/*
 * Exercises the path of an analytics event from Analytics.Track into UploadDataManager, through
 * timed upload cycles to the sandbox server, and through the backlog file across restarts. The
 * tests read the two ends of that path: the queue's own lists and the records the server stored.
 * Time moves when a test advances ManualDelays, and answers arrive while the sandbox runs frames,
 * so a step usually advances first and then runs until a condition holds. UploadDataManager.Reset
 * stands for a restart, after which the next use of the queue loads the file again.
 */
using Engine;
using Vorlane;
using FaultMode = PlatformSandbox.FaultMode;

namespace Morvik.Tests.Sdk;

public sealed class AnalyticsTests : IDisposable
{
    private readonly SdkSandbox _sdk = new();
    private readonly ManualDelays _delays = new();

    /// <summary>
    /// Identifies the device before each test, because events tracked earlier than that wait in
    /// dataQue instead of entering eventList.
    /// </summary>
    public AnalyticsTests() => PhoneInfoWrapper.GetUniqueId(null);

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Reads Inst on each use, so after UploadDataManager.Reset the tests see the newly loaded
    /// manager and not the old one.
    /// </summary>
    private static UploadDataManager Queue => UploadDataManager.Inst;
    private static string BacklogPath => UploadDataManager.getDataPath() + UploadDataManager.FileName;
    private IReadOnlyList<string> Received => _sdk.Server.Store.AnalyticsRecords(UploadDataManager.EventTable);

    private static string[] Columns(string record) => record.Split(FlatRecord.FieldSeparator);

    /// <summary>Runs one upload cycle and waits for its answer to be handled.</summary>
    private void UploadCycle(Func<bool> handled)
    {
        // Advancing by 30 makes the cycle due, but its answer lands only while RunUntil runs, so
        // the condition has to describe the state after the answer was handled.
        _delays.Advance(30);
        _sdk.RunUntil(handled);
    }

    [Fact]
    public void A_name_only_event_is_a_25_column_record_with_null_texts_status_1_and_id_0()
    {
        Analytics.Track("level_start");
        var columns = Columns(Queue.eventList.Single().logs);
        Assert.Equal(25, columns.Length);
        // Column 18 is listed before 17 so that the three "null" texts stand together, followed by
        // status 1 and id 0. A missing text is the word "null", not an empty column.
        Assert.Equal(("level_start", "null", "null", "null", "1", "0"), (columns[14], columns[15], columns[16], columns[18], columns[17], columns[19]));
        Assert.Equal(("10", "1.4.0", "14", "12", SdkSandbox.AppKey), (columns[2], columns[3], columns[6], columns[7], columns[12]));
        Assert.Equal(PhoneInfoWrapper.batid, columns[11]);
        // Checks only the shape of the timestamp, since its value changes with each run.
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", columns[0]);
    }

    [Fact]
    public void Events_held_back_offline_go_first_in_order_once_online()
    {
        Platform.Reachability = NetworkReachability.NotReachable;
        Analytics.Track("a", "1");
        Analytics.Track("b", new Dictionary<string, string> { ["k"] = "v" });
        Assert.Equal(2, Queue.dataQue.Count);
        Assert.Empty(Queue.eventList);

        Platform.Reachability = NetworkReachability.ViaLocalAreaNetwork;
        // Tracking while online is what empties dataQue: "a" and "b" move to eventList ahead of
        // "c", giving a, b, c.
        Analytics.Track("c");
        Assert.Empty(Queue.dataQue);
        Assert.Equal(["a", "b", "c"], Queue.eventList.Select(e => Columns(e.logs)[14]));
        Assert.Equal("{\"k\":\"v\"}", Columns(Queue.eventList[1].logs)[15]);
    }

    [Fact]
    public void A_large_list_goes_up_in_batches_of_100_on_successive_cycles()
    {
        for (var i = 0; i < 250; i++) Analytics.Track("e" + i);
        // Each cycle takes the 100 oldest entries, so 250 shrink to 150, then 50, then 0.
        UploadCycle(() => Queue.eventList.Count == 150);
        Assert.Equal(100, Received.Count);
        UploadCycle(() => Queue.eventList.Count == 50);
        UploadCycle(() => Queue.eventList.Count == 0);
        Assert.Equal(Enumerable.Range(0, 250).Select(i => "e" + i), Received.Select(r => Columns(r)[14]));
    }

    [Fact]
    public void A_failing_entry_is_dropped_after_six_failed_batches_and_an_old_one_at_its_first()
    {
        _sdk.Server.Faults.Set(FaultMode.FailureEnvelope, "/stat");
        Analytics.Track("stubborn");
        // This entry is 25 hours old, past the age at which a failed entry is given up, so the
        // first failed batch removes it while "stubborn" stays with one failure.
        Queue.eventList.Add(new uploadData { logs = "old", createDate = DateTime.Now.AddHours(-25).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) });

        UploadCycle(() => Queue.eventList.Count == 1);
        // The first cycle left times at 1; the next four raise it to 2, 3, 4 and 5, and the sixth
        // failure removes the entry.
        for (var failures = 2; failures <= 5; failures++)
        {
            var expected = failures;
            UploadCycle(() => Queue.eventList[0].times == expected);
        }
        UploadCycle(() => Queue.eventList.Count == 0);
        Assert.True(_sdk.Log.Contains("打点失败,保存等待重新上传"));
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData(null)]
    public void An_entry_whose_date_does_not_read_ends_the_retry_handling_with_a_logged_error(string? createDate)
    {
        _sdk.Server.Faults.Set(FaultMode.FailureEnvelope, "/stat");
        Queue.eventList.Add(new uploadData { logs = "stored", createDate = createDate! });
        Analytics.Track("fresh");

        UploadCycle(() => _sdk.Log.Contains("打点返回处理错误"));
        // The stored entry comes first in the list yet still has 0 while "fresh" has 1, so one
        // failure was counted before the unreadable date ended the pass. Neither entry is lost.
        Assert.Equal([0, 1], Queue.eventList.Select(e => e.times));
    }

    [Fact]
    public void Offline_upload_cycles_leave_the_list_untouched()
    {
        Analytics.Track("waiting");
        Platform.Reachability = NetworkReachability.NotReachable;
        // Eight cycles are more than the six failures that would drop an entry, so counting
        // offline cycles as failures would show here.
        for (var i = 0; i < 8; i++) _delays.Advance(30);
        _sdk.Host.RunFrames(5);
        Assert.Equal(0, Queue.eventList.Single().times);

        Platform.Reachability = NetworkReachability.ViaLocalAreaNetwork;
        UploadCycle(() => Queue.eventList.Count == 0);
        Assert.Equal("waiting", Columns(Received.Single())[14]);
    }

    [Fact]
    public void App_exit_is_sent_at_once_and_joins_the_list_only_when_that_fails()
    {
        Analytics.SendAppExit("1700000000000");
        // No delay is advanced, so the record can only have taken the immediate route.
        _sdk.RunUntil(() => Received.Count == 1);
        Assert.Empty(Queue.eventList);
        var info = Columns(Received[0])[15];
        Assert.Contains("\"entry_time\":\"1700000000000\"", info);

        _sdk.Server.Faults.Set(FaultMode.HttpError, "/stat");
        Analytics.SendAppOpen();
        // The failed immediate send puts the event in the list with one failure already counted,
        // and the backlog file is written as well.
        _sdk.RunUntil(() => Queue.eventList.Count == 1);
        Assert.Equal(1, Queue.eventList[0].times);
        Assert.True(File.Exists(BacklogPath));
    }

    [Fact]
    public void Base_information_needs_an_identifier_and_is_retried_until_it_succeeds()
    {
        // Only the first request fails, so the retry meets a working server.
        _sdk.Server.Faults.Set(FaultMode.HttpError, "/stat", count: 1);
        Queue.SendBaseEvent("");
        var records = () => _sdk.Server.Store.AnalyticsRecords(UploadDataManager.BaseInfoTable);
        _sdk.RunUntil(() => _sdk.Log.Contains("sandbox http error"));
        // Two more frames let the failed answer be handled before the success message is checked
        // to be absent.
        _sdk.Host.RunFrames(2);
        Assert.False(_sdk.Log.Contains("用户打点成功:"));
        _delays.Advance(30);
        _sdk.RunUntil(() => _sdk.Log.Contains("用户打点成功:"));
        // Takes the newest record, the one the successful retry left.
        var columns = Columns(records()[^1]);
        Assert.Equal(41, columns.Length);
        Assert.Equal(("unknown", "2", "中国移动"), (columns[14], columns[27], columns[26]));
    }

    [Fact]
    public void Base_information_without_any_identifier_sends_nothing_and_schedules_nothing()
    {
        // Both the values in memory and the saved preferences must go, or the identifier would be
        // read back from storage.
        PhoneInfoWrapper.Reset();
        Preferences.DeleteAll();
        // Creates the manager first, so that delays scheduled by its creation are already in the
        // count taken next.
        _ = Queue;
        var pending = _delays.Pending;
        Queue.SendBaseEvent("");
        _sdk.Host.RunFrames(5);
        Assert.Equal(pending, _delays.Pending);
        Assert.Empty(_sdk.Server.Store.AnalyticsRecords(UploadDataManager.BaseInfoTable));
    }

    [Fact]
    public void The_backlog_survives_a_restart_and_a_crash_mid_write_and_then_uploads()
    {
        _sdk.Server.Faults.Set(FaultMode.HttpError, "/stat");
        for (var i = 0; i < 3; i++) Analytics.Track("kept" + i);
        // Advancing by 10 makes the periodic save due while staying short of the 30 an upload
        // cycle needs.
        _delays.Advance(10);
        _sdk.RunUntil(() => File.Exists(BacklogPath));
        var saved = File.ReadAllText(BacklogPath);
        // The event names must not be readable as plain text in the file.
        Assert.DoesNotContain("kept", saved);

        // A crash mid-write leaves a half-written temporary file beside the complete backlog.
        File.WriteAllText(BacklogPath + ".tmp-1-1", saved[..(saved.Length / 2)]);
        UploadDataManager.Reset();
        _sdk.Server.Faults.Clear();
        Assert.Equal(["kept0", "kept1", "kept2"], Queue.eventList.Select(e => Columns(e.logs)[14]));
        // No delay is advanced here: a backlog that was loaded goes up without waiting for a full
        // cycle.
        _sdk.RunUntil(() => Queue.eventList.Count == 0);
        Assert.Equal(3, Received.Count);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    public void A_pause_or_the_end_saves_the_events_of_the_last_seconds(string how)
    {
        _sdk.Server.Faults.Set(FaultMode.HttpError, "/stat");
        Analytics.Track("just now");
        if (how == "pause") AppLifecycle.SetPaused(true);
        else AppLifecycle.Quit();
        // Ends the paused state for both cases before the queue is loaded again.
        AppLifecycle.SetPaused(false);
        // Drops the lists in memory, so the event below can only have come from the file.
        UploadDataManager.Reset();
        Assert.Equal(["just now"], Queue.eventList.Select(e => Columns(e.logs)[14]));
    }

    [Fact]
    public void A_save_that_fails_midway_leaves_the_previous_backlog_whole()
    {
        Analytics.Track("first");
        Queue.saveData();
        var before = File.ReadAllText(BacklogPath);
        var temp = BacklogPath + ".tmp-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId;
        // A directory at the temporary path makes the write fail. The name holds the process and
        // thread ids, so saveData must run on this same thread to meet it.
        Directory.CreateDirectory(temp);
        Analytics.Track("second");
        Queue.saveData();
        Assert.Equal(before, File.ReadAllText(BacklogPath));
        Assert.Contains(_sdk.Log.Messages(LogLevel.Error), l => l.StartsWith("upload.txt 保存失败", StringComparison.Ordinal));

        Directory.Delete(temp);
        UploadDataManager.Reset();
        // "second" was only in memory when its save failed, so the reload brings back "first"
        // alone.
        Assert.Equal(["first"], Queue.eventList.Select(e => Columns(e.logs)[14]));
    }

    [Fact]
    public void A_corrupt_backlog_is_moved_aside_with_a_logged_error()
    {
        File.WriteAllText(BacklogPath, "half-written garbage");
        UploadDataManager.Reset();
        // This first use of the queue triggers the load that moves the file, so it has to precede
        // the file checks.
        Assert.Empty(Queue.eventList);
        Assert.False(File.Exists(BacklogPath));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(BacklogPath)!, UploadDataManager.FileName + ".corrupt-*"));
        Assert.Contains(_sdk.Log.Messages(LogLevel.Error), l => l.StartsWith("JSON解析异常:", StringComparison.Ordinal));
    }
}
