/*
 * Pins down the results of the Util helpers: folder layout, log stamps, digests, string and number
 * conversions, pattern matching and scene lookups. Tests set process-wide state such as Platform,
 * Cfg and Logger first and then read the helper, because the helpers take their settings from
 * there and not from arguments. A new MorvikHost is created for every test case and disposed after
 * it, and its captured log serves wherever the effect is a log line.
 */
using System.Globalization;
using System.Text;
using Engine;
using morvik;

namespace Morvik.Tests.Core;

public class UtilTests : IDisposable
{
    private readonly MorvikHost _host = new();

    public void Dispose() => _host.Dispose();

    private const string App = "/opt/app/Data";
    private const string Persist = "/home/u/.local/share/com.x";
    private const string Work = "C:\\proj\\game";

    /// <summary>
    /// Each row gives kind, debug flag, then the expected data path, content path and relative URL.
    /// Debug mode moves the Windows data path into StreamingAssets but changes nothing on Android.
    /// MacDevelopment swaps the last folder of the application path, so /opt/app/Data becomes
    /// /opt/app/game/. The development URLs start from the working directory, with backslashes
    /// turned into slashes.
    /// </summary>
    public static TheoryData<PlatformKind, bool, string, string, string> Layouts
    {
        get
        {
            // The development kind follows the real operating system (d:/ only on Windows).
            var devData = OperatingSystem.IsWindows() ? "d:/game/" : Persist + "/game/";
            return new()
            {
                { PlatformKind.Android, false, Persist + "/game/", "jar:file://" + App + "!/assets/", "file:///" + Persist + "/game/" },
                { PlatformKind.IOS, false, Persist + "/game/", App + "/Raw/", "file:///" + Persist + "/game/" },
                { PlatformKind.Android, true, Persist + "/game/", "jar:file://" + App + "!/assets/", "file:///" + Persist + "/game/" },
                { PlatformKind.WindowsDesktop, false, "d:/game/", App + "/StreamingAssets/", "file://d:/game/" },
                { PlatformKind.LinuxDesktop, false, Persist + "/game/", App + "/StreamingAssets/", "file://" + Persist + "/game/" },
                { PlatformKind.MacDesktop, false, Persist + "/game/", App + "/StreamingAssets/", "file://" + Persist + "/game/" },
                { PlatformKind.WindowsDesktop, true, App + "/StreamingAssets/", App + "/StreamingAssets/", "file://" + App + "/StreamingAssets/" },
                { PlatformKind.MacDevelopment, false, "/opt/app/game/", App + "/StreamingAssets/", "file://C:/proj/game/Assets/StreamingAssets/" },
                { PlatformKind.Development, false, devData, App + "/StreamingAssets/", "file://C:/proj/game/Assets/StreamingAssets/" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Folder_layout_per_platform(PlatformKind kind, bool debugMode, string dataPath, string contentPath, string relativePath)
    {
        // The statics must be set before the three reads below, which compute their paths from
        // them.
        Platform.Kind = kind;
        Platform.ApplicationDataFolder = App;
        Platform.PersistentDataFolder = Persist;
        Platform.WorkingDirectory = Work;
        Cfg.DebugMode = debugMode;
        Assert.Equal(dataPath, Util.DataPath);
        Assert.Equal(contentPath, Util.AppContentPath());
        Assert.Equal(relativePath, Util.GetRelativePath());
    }

    [Theory]
    [InlineData(PlatformKind.Android, "android")]
    [InlineData(PlatformKind.IOS, "ios")]
    [InlineData(PlatformKind.LinuxDesktop, "other")]
    [InlineData(PlatformKind.Development, "other")]
    public void Platform_names(PlatformKind kind, string expected)
    {
        Platform.Kind = kind;
        Assert.Equal(expected, Util.GetPlat());
    }

    [Fact]
    public void Log_lines_carry_the_local_time_stamp_and_respect_the_switch()
    {
        // The stamp has no year and pads each field: month 2 becomes 02 and 42 milliseconds become
        // 042.
        Assert.Equal("[02-03 09:05:07.042] hello", Util.Stamp("hello", new DateTime(2026, 2, 3, 9, 5, 7, 42)));
        Util.Log("a");
        Util.LogWarning("b");
        Util.LogError("c");
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], _host.Log.Lines.Select(l => l.Level));
        // Util.Log uses the current clock, so only the shape of the stamp can be checked here.
        Assert.Matches(@"^\[\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}\] a$", _host.Log.Lines[0].Message);
        Logger.Enabled = false;
        Util.Log("silent");
        Assert.Equal(3, _host.Log.Lines.Count);
    }

    [Fact]
    public void Digests_agree_and_md5file_failures_carry_the_prefix()
    {
        var file = Path.Combine(Platform.PersistentDataFolder, "f.txt");
        // Written without a byte order mark, because those three extra bytes would enter the
        // file's digest and make it differ from that of the string.
        File.WriteAllText(file, "中文 text", new UTF8Encoding(false));
        Assert.Equal(Util.md5("中文 text"), Util.md5file(file));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5("abc"));
        // Assert.Throws wants exactly IOException, so a FileNotFoundException let through from the
        // missing file would fail the test.
        var e = Assert.Throws<IOException>(() => Util.md5file(file + ".none"));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    /// <summary>
    /// Without an underscore the whole text comes back, and with one at the very end the result is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("abc_12_345", "345")]
    [InlineData("plain", "plain")]
    [InlineData("end_", "")]
    public void Uid_takes_the_part_after_the_last_underscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    /// <summary>
    /// Folders go first, so the dot in "a.b/c" is not taken for an extension. "x.y.z" loses just
    /// ".z".
    /// </summary>
    [Theory]
    [InlineData("ui/main/Panel.bytes", "Panel")]
    [InlineData("a.b/c", "c")]
    [InlineData("x.y.z", "x.y")]
    public void TrimPath_cuts_folders_and_the_last_extension(string path, string expected) => Assert.Equal(expected, Util.TrimPath(path));

    /// <summary>
    /// 0.125 and 0.375 are exact in binary and therefore real ties: they go to the even digit,
    /// giving 0.12 and 0.38. Rounding away from zero would turn the first into 0.13.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.375, 0.38f)]
    [InlineData(2, 2f)]
    [InlineData(-1.005, -1f)]
    public void Float_rounds_single_precision_to_two_decimals_half_even(double input, float expected) =>
        Assert.Equal(expected, Util.Float(input));

    [Fact]
    public void Conversions_identifiers_and_randoms()
    {
        Assert.Equal(7, Util.Int(7.0));
        Assert.Equal(5_000_000_000L, Util.Long("5000000000"));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", Util.GetUUID());
        var before = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        // The margin of 1 ms below allows for a result cut to whole milliseconds, while the 5
        // seconds above allow for a slow machine.
        Assert.InRange(Util.GetTime(), before - 1, before + 5000);
        // The integer form excludes its upper bound, so Random(3, 5) may give 3 or 4. Repeated
        // draws make a wrong bound likely to show.
        for (var i = 0; i < 200; i++)
        {
            Assert.InRange(Util.Random(3, 5), 3, 4);
            Assert.InRange(Util.Random(1f, 2f), 1f, 2f);
        }
    }

    [Fact]
    public void IsMatch_finds_patterns_and_a_runaway_pattern_counts_as_no_match()
    {
        Assert.True(Util.IsMatch("player_123", @"\d+"));
        Assert.False(Util.IsMatch("player", @"^\d+$"));
        // The nested quantifiers can split the run of a's in exponentially many ways, and the
        // final "!" rules out a match. The call must therefore give up, return false and log that
        // it did.
        var hostile = new string('a', 5000) + "!";
        Assert.False(Util.IsMatch(hostile, @"^(a+)+$"));
        Assert.True(_host.Log.Contains("counts as no match"));
    }

    [Fact]
    public void CallMethod_without_a_lua_manager_returns_an_empty_result() => Assert.Null(Util.CallMethod("game", "start", 1));

    [Fact]
    public void Scene_helpers_find_add_clear_and_relayer()
    {
        // Builds root/a with the children b and hidden, the latter inactive. Lookups by path or
        // among siblings must find inactive objects too.
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform);
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(a.Transform);
        hidden.SetActive(false);

        Assert.Same(b, Util.Child(root, "a/b"));
        Assert.Same(hidden, Util.Peer(b.Transform, "hidden"));
        Assert.Null(Util.Child(root, "zzz"));
        Assert.Null(Util.Get<Camera>(root, "a/b"));
        // Adding a second Camera replaces the first. Destruction is carried out during the step,
        // so the old one is checked only afterwards.
        var cam = Util.Add<Camera>(b);
        var again = Util.Add<Camera>(b.Transform);
        _host.Host.Step();
        Assert.True(cam.IsDestroyed);
        Assert.Same(again, Util.Get<Camera>(root.Transform, "a/b"));

        // "UI" is layer 5. The change reaches the grandchild b but passes over the inactive
        // object, which stays on layer 0.
        Util.ChangerLayer(root, "UI");
        Assert.Equal(5, b.Layer);
        Assert.Equal(0, hidden.Layer);

        // Here inactive children count as well: after the step both b and hidden are gone.
        Util.ClearChild(a.Transform);
        _host.Host.Step();
        Assert.Equal(0, a.Transform.ChildCount);
        Assert.Equal("0.125", 0.125.ToString(CultureInfo.InvariantCulture));
    }
}
