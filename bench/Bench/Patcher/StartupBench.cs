using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench.Patcher;

/// <summary>
/// Wall time of the host process from its start until a script runs after patcher.startup, for the packed sample game:
/// a first start (fresh data folder, extraction of its 13 packaged files) and a second start (extraction skipped), against
/// the same process reaching its frame loop with no game (registry, managers and the Lua state, then the same script).
/// Each operation is one process run of "MorvikHost --headless --exec quit.lua".
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class StartupBench
{
    private string _root = "";
    private string Packed => _root + "/app";
    private string Data => _root + "/data";
    private string Script => _root + "/quit.lua";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("bench-startup-").FullName;
        File.WriteAllText(Script, "quit(0)");
        var repository = Morvik.Testing.Repository.Root;
        var pack = Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "Packer.dll"), repository + "/samples/game", Packed + "/StreamingAssets", "--lua-base", repository + "/src/Lua/Scripts", "--quiet"]);
        if (pack != 0) throw new InvalidOperationException("packing the sample failed");
        SecondStart();
    }

    [IterationSetup(Target = nameof(FirstStart))]
    public void FreshData()
    {
        if (Directory.Exists(Data)) Directory.Delete(Data, true);
    }

    [Benchmark(Baseline = true)]
    public void NoGame() => Host("--headless", "--exec", Script);

    [Benchmark]
    public void FirstStart() => Host("--headless", "--content", Packed, "--data", Data, "--exec", Script);

    [Benchmark]
    public void SecondStart() => Host("--headless", "--content", Packed, "--data", Data, "--exec", Script);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    private static void Host(params string[] args)
    {
        if (Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "MorvikHost.dll"), .. args]) != 0) throw new InvalidOperationException("the host failed: " + string.Join(' ', args));
    }

    private static int Run(string program, string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

}
