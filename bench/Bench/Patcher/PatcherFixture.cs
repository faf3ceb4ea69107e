using System.Security.Cryptography;
using Engine;
using morvik;

namespace Bench.Patcher;

/// <summary>Builds packaged folders on disk and runs the resource step on the headless clock until it is done.</summary>
internal static class PatcherFixture
{
    /// <summary>Writes <paramref name="count"/> files of <paramref name="size"/> random bytes in 20 subfolders, with "files.txt" and "v.ini".</summary>
    public static void WriteFolder(string folder, string version, int count, int size, int seed)
    {
        Directory.CreateDirectory(folder);
        var random = new Random(seed);
        var bytes = new byte[size];
        using var manifest = new StreamWriter(Path.Combine(folder, "files.txt"));
        for (var i = 0; i < count; i++)
        {
            var name = $"bundles/group{i % 20}/asset{i}.cab";
            random.NextBytes(bytes);
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            manifest.Write($"{name}|{Convert.ToHexStringLower(MD5.HashData(bytes))}|{size}\n");
        }
        File.WriteAllText(Path.Combine(folder, "v.ini"), version + "|bench\n");
    }

    /// <summary>One start of the host as an iOS build whose packaged copy lies in <paramref name="app"/>/Raw; returns the game manager's final text.</summary>
    /// <summary>Runs the resource step until <paramref name="done"/>; <paramref name="paced"/> frames last at least 1/60 s, as in a 60 fps window.</summary>
    public static string RunStart(string app, string persistent, ChannelItem server, Func<GameManager, bool> done, bool paced = false)
    {
        using var host = new HeadlessHost(persistent);
        // The benchmark starts the resource step itself.
        HostSettings.Current = new HostSettings { RunGame = false };
        Logger.Enabled = false;
        Platform.Kind = PlatformKind.IOS;
        Platform.ApplicationDataFolder = app;
        var generator = new GameObject("AppGenerator");
        generator.AddComponent<ThreadManager>();
        var game = generator.AddComponent<GameManager>();
        game.ServerItem = server;
        game.StartRoutine(game.DecompresstResource());
        var deadline = DateTime.UtcNow.AddMinutes(5);
        var frame = System.Diagnostics.Stopwatch.StartNew();
        var frameLength = TimeSpan.FromSeconds(1.0 / 60);
        while (!done(game) && DateTime.UtcNow < deadline)
        {
            frame.Restart();
            host.Step(1f / 60);
            if (!paced) continue;
            while (frame.Elapsed < frameLength) Thread.SpinWait(200);
        }
        if (!done(game)) throw new InvalidOperationException("the resource step did not finish: " + game.mWord);
        return game.mWord;
    }

    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
