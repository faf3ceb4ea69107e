/*
 * Runs two booted hosts in one process and checks that the static members each give the values of
 * the host in use. Creating a host or stepping it makes it the current one, so the same
 * expressions, such as `Game.Ins`, are read again after each switch. The test finishes by
 * disposing one host and confirming that the other keeps its objects.
 */
using Engine;
using morvik;

namespace Morvik.Tests.Core;

public class SideBySideHostTests
{
    [Fact]
    public void Two_booted_hosts_keep_their_own_registry_managers_ui_and_scenes()
    {
        using var a = new MorvikHost();
        a.Boot();
        var gameA = Game.Ins;
        var timerA = TimerManager.Ins;
        var luaA = LuaManager.Ins;
        var uiRootA = Game.mUIRoot;
        SceneManager.Register("Level", _ => new GameObject("a-level"));
        SceneManager.LoadScene("Level");
        // Differs from the 1 that the second host must show, so a shared setting would be noticed.
        Cfg.TimerInterval = 5;

        using var b = new MorvikHost();
        Assert.Null(Game.mUIRoot);
        Assert.Empty(Game.mManagers);
        b.Boot();
        Assert.NotSame(gameA, Game.Ins);
        Assert.NotSame(timerA, TimerManager.Ins);
        Assert.NotSame(luaA, LuaManager.Ins);
        Assert.NotSame(uiRootA, Game.mUIRoot);
        Assert.Equal(1, Cfg.TimerInterval);
        Assert.Null(GameObject.Find("a-level"));
        b.Host.RunFrames(3);
        var timerB = TimerManager.Ins;

        // One step of the first host switches the statics back to it; all its values must be as
        // they were left.
        a.Host.Step();
        Assert.Same(gameA, Game.Ins);
        Assert.Same(timerA, TimerManager.Ins);
        Assert.Same(luaA, LuaManager.Ins);
        Assert.Same(uiRootA, Game.mUIRoot);
        Assert.Equal(5, Cfg.TimerInterval);
        Assert.NotNull(GameObject.Find("a-level"));

        // The second host is stepped after this, so its timer must survive both the disposal and a
        // further frame.
        a.Dispose();
        b.Host.Step();
        Assert.Same(timerB, TimerManager.Ins);
        Assert.True(EngineObject.IsAlive(timerB));
    }
}
