namespace Host.Tests;

/// <summary>
/// The sample's content update: version 1.0.1 packed from samples/game-update over the sample, published in the
/// sandbox's content folder, downloaded by a start of 1.0.0 with --sandbox; the game then has the new levels and skin.
/// </summary>
public sealed class SampleUpdateTests : IDisposable
{
    private readonly SamplePackage _sample = new();

    public void Dispose() => _sample.Dispose();

    [Theory, MemberData(nameof(ScriptFolderFixture.Runtimes), MemberType = typeof(ScriptFolderFixture))]
    public void A_start_with_the_sandbox_downloads_the_update_and_the_new_levels_appear(string runtime)
    {
        _sample.PackUpdate(Path.Combine(_sample.Data, "sandbox-content", "1.0.1"));
        var script = Path.Combine(_sample.Root, "check.lua");
        File.WriteAllText(script, """
            routine.start(function()
              while not package.loaded["game/sdk"] do routine.wait(0.05) end
              local levels = require "game/levels"
              print("check> levels " .. #levels .. " last goal " .. levels[14].goal.score .. " version " .. morvik.Util.mVersion)
              game.show("Map")
              routine.wait(0.5)
              print("check> level 13 button " .. tostring(Engine.GameObject.Find("Level13") ~= nil))
              quit(7)
            end)
            """);
        var result = HostProcess.Run(["--headless", "--content", _sample.App, "--data", _sample.Data, "--exec", script, "--sandbox", "--frames", "100000000", "--timeout", "60"], runtime);
        Assert.True(result.Code == 7, result.ToString());
        Assert.Contains("content version 1.0.1 is in place", result.Output);
        Assert.Contains("check> levels 14 last goal 3400 version 1.0.1", result.Output);
        Assert.Contains("check> level 13 button true", result.Output);
        // The bundle with the new tile skin replaced the packaged one in the data folder.
        var common = Path.Combine("ui", "common.cab");
        var inPlace = File.ReadAllBytes(Path.Combine(_sample.Data, "game", common));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_sample.Data, "sandbox-content", "1.0.1", common)), inPlace);
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(_sample.App, "StreamingAssets", common)), inPlace);
    }
}
