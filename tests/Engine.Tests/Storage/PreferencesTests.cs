/*
 * Checks that preferences keep their values and types across restarts, and what happens with
 * corrupt files, refused values, failed saves and leftover temporary files. Each test has its own
 * folder, and Restart opens a new host on it, which stands for the next run of the program. Set
 * calls change values in memory, and a frame step or an explicit Save writes them to disk. The
 * file is read on first use after a start, not when the host is created.
 */
namespace Engine.Tests.Storage;

public class PreferencesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host;

    public PreferencesTests() => _host = new HeadlessHost(_folder);

    public void Dispose()
    {
        // The host is closed before its folder is deleted, so the folder does not vanish under a
        // running host.
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    private void Restart()
    {
        _host.Dispose();
        _host = new HeadlessHost(_folder);
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        Preferences.SetInt("coins", 42);
        Preferences.SetFloat("volume", 0.75f);
        Preferences.SetString("name", "玩家 \"one\"");
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");
        _host.Step();
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"));

        Restart();
        Assert.Equal(42, Preferences.GetInt("coins"));
        Assert.Equal(0.75f, Preferences.GetFloat("volume"));
        Assert.Equal("玩家 \"one\"", Preferences.GetString("name"));
        Assert.False(Preferences.HasKey("gone"));
        // The key exists but holds a float, so asking for an int gives the default, 7.
        Assert.Equal(7, Preferences.GetInt("volume", 7));
        Assert.Equal("d", Preferences.GetString("missing", "d"));

        Preferences.DeleteAll();
        Preferences.Save();
        Restart();
        Assert.False(Preferences.HasKey("coins"));
    }

    /// <summary>
    /// The rows break the file at different depths: text that does not parse, a root that is not an
    /// object, an entry without a type, and an entry with an unknown type.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"k\": 5}")]
    [InlineData("{\"k\": {\"weird\": 1}}")]
    public void A_corrupt_file_is_moved_aside_logged_and_replaced(string content)
    {
        File.WriteAllText(Preferences.FilePath, content);
        Restart();
        // The sink can be installed after the restart because the file is read, and found corrupt,
        // only at the HasKey call.
        using (var sink = CapturingLogSink.Install())
        {
            Assert.False(Preferences.HasKey("k"));
            Assert.True(sink.Contains("corrupt"));
        }
        var aside = Assert.Single(Directory.GetFiles(_folder, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        Preferences.SetInt("k", 1);
        Preferences.Save();
        Restart();
        Assert.Equal(1, Preferences.GetInt("k"));
    }

    [Fact]
    public void Non_finite_floats_are_refused_at_the_call_and_the_other_values_are_saved()
    {
        Preferences.SetInt("coins", 3);
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
            Assert.Throws<ArgumentOutOfRangeException>(() => Preferences.SetFloat("volume", bad));
        _host.Step();
        Restart();
        Assert.Equal(3, Preferences.GetInt("coins"));
        Assert.False(Preferences.HasKey("volume"));
    }

    [Fact]
    public void A_failing_save_is_logged_once_kept_pending_and_retried()
    {
        // This is a plain file, so no folder can be created beneath it and saving there fails.
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        // This read loads the values while the folder is still good, before the path is changed.
        Preferences.GetInt("warm");
        Platform.PersistentDataFolder = Path.Combine(blocker, "prefs");
        Preferences.SetInt("coins", 9);
        using (var sink = CapturingLogSink.Install())
        {
            _host.RunFrames(5);
            Assert.Single(sink.Messages(LogLevel.Error), m => m.StartsWith("preferences could not be saved", StringComparison.Ordinal));
            Platform.PersistentDataFolder = _folder;
            Preferences.Save();
            // The five frames made only one attempt, so a failed save is not repeated on every
            // frame. The value stayed pending, and the explicit Save writes it once the folder is
            // back.
            Assert.True(sink.Contains("after 1 failed attempts"));
        }
        Restart();
        Assert.Equal(9, Preferences.GetInt("coins"));
    }

    [Fact]
    public void Temporary_files_of_killed_writers_are_deleted_at_start_and_those_of_live_ones_kept()
    {
        // The number after ".tmp-" is the writer's process id. The largest int stands for a
        // process that is not running, and the test's own id for a live one.
        var stale = Preferences.FilePath + ".tmp-" + int.MaxValue + "-1";
        var live = Preferences.FilePath + ".tmp-" + Environment.ProcessId + "-99";
        File.WriteAllText(stale, "{ half");
        File.WriteAllText(live, "{ half");
        Restart();
        Preferences.GetInt("any");
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(live));
    }
}
