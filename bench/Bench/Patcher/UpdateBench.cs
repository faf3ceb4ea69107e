extern alias sandbox;
using BenchmarkDotNet.Attributes;
using morvik;
using sandbox::PlatformSandbox.Content;

namespace Bench.Patcher;

/// <summary>A content update of 500 changed files of 20 KB from the content server on 127.0.0.1; files per second = 500 / mean.</summary>
[MemoryDiagnoser]
public class UpdateBench
{
    private const int Files = 500;
    private string _root = "";
    private ContentServer _server = null!;
    private ChannelItem _record = null!;
    private string App => _root + "/app";
    private string Persistent => _root + "/persistent";
    private string Installed => _root + "/installed";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("bench-update-").FullName.Replace('\\', '/');
        PatcherFixture.WriteFolder(App + "/Raw", "1.0.0", Files, 20 * 1024, 1);
        PatcherFixture.WriteFolder(_root + "/served/1.0.1", "1.0.1", Files, 20 * 1024, 2);

        _server = ContentServer.StartAsync(_root + "/served").GetAwaiter().GetResult();
        _record = new ChannelItem { plat = "other", channel = "zuno", ver = "1.0.1", check = "0.0.0", update = true, link = _server.Link };

        // one extraction, kept aside, so every iteration starts from the installed 1.0.0 folder
        Directory.CreateDirectory(Persistent);
        PatcherFixture.RunStart(App, Persistent, ChannelItem.FromJson(GameManager.BuiltInServerRecord), _ => Util.mVersion == "1.0.0");
        Directory.Move(Persistent, Installed);
    }

    [IterationSetup]
    public void Reinstall()
    {
        if (Directory.Exists(Persistent)) Directory.Delete(Persistent, true);
        PatcherFixture.CopyTree(Installed, Persistent);
    }

    [Benchmark]
    public string Update500Files() => PatcherFixture.RunStart(App, Persistent, _record, game => game.mWord is "游戏配置完成" or "资源更新失败~");

    [GlobalCleanup]
    public void Cleanup()
    {
        // The headless host left its main-thread context on this thread; stop the server off it.
        Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }
}
