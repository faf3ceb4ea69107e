namespace Engine.Tests.Storage;

public class PreferencesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host;

    public PreferencesTests() => _host = new HeadlessHost(_folder);

    public void Dispose()
    {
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
        Assert.Equal(7, Preferences.GetInt("volume", 7));
        Assert.Equal("d", Preferences.GetString("missing", "d"));

        Preferences.DeleteAll();
        Preferences.Save();
        Restart();
        Assert.False(Preferences.HasKey("coins"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"k\": 5}")]
    [InlineData("{\"k\": {\"weird\": 1}}")]
    public void A_corrupt_file_is_moved_aside_logged_and_replaced(string content)
    {
        File.WriteAllText(Preferences.FilePath, content);
        Restart();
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
}
