/*
 * Covers the `Game` registry, the managers filed in it and the startup that fills it. Each test
 * works on its own `MorvikHost`; some boot it fully, others build only the objects they need. Much
 * of the checked state is reached through static members such as `Game.Ins` and
 * `TimerManager.Ins`, so the tests also pin down when an instance is created, kept or forgotten.
 * Frames advance only when a test steps the host, which makes delayed effects visible.
 */
using Engine;
using Engine.UI;
using morvik;

namespace Morvik.Tests.Core;

public class RegistryTests : IDisposable
{
    private readonly MorvikHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Other : Component;

    [Fact]
    public void Startup_pins_the_ui_objects_and_files_the_managers_once()
    {
        var boot = _host.Boot();
        Assert.Same(boot, Game.Ins.mBoot);
        Assert.Equal("UIRoot", Game.mUIRoot!.Name);
        Assert.True(Game.mUIRoot.IsPersistent);
        Assert.True(Game.mUICamera!.IsPersistent);
        Assert.True(GameObject.Find("EventSystem")!.IsPersistent);
        Assert.True(Game.Ins.AppGenerator.IsPersistent);
        var timer = Game.Ins.GetManager<TimerManager>(ManagerName.Timer);
        Assert.NotNull(timer);
        Assert.Same(timer, TimerManager.Ins);

        // A second startup (scripts may call it) creates nothing twice and looks nothing up again.
        var count = Game.Ins.AppGenerator.Components.Count;
        var uiRoot = Game.mUIRoot;
        // Startup is a routine, so the host is stepped once before the counts are compared.
        boot.StartRoutine(Game.Ins.Startup(boot));
        _host.Host.Step();
        Assert.Equal(count, Game.Ins.AppGenerator.Components.Count);
        Assert.Same(uiRoot, Game.mUIRoot);

        // Loading a scene is the test of persistence: the timer and the UI root have to outlive
        // the change.
        SceneManager.Register("Level", _ => new GameObject("level"));
        SceneManager.LoadScene("Level");
        Assert.True(EngineObject.IsAlive(timer));
        Assert.NotNull(GameObject.Find("UIRoot"));
    }

    [Fact]
    public void Add_get_and_remove_follow_the_registry_rules()
    {
        // This test does not boot, so it makes the `AppGenerator` object itself.
        new GameObject("AppGenerator");
        var game = Game.Ins;
        // The first add files the component but returns null; only a repeated add returns the
        // filed one, and it attaches no second component.
        Assert.Null(game.AddManager<TimerManager>("T"));
        var filed = game.GetManager<TimerManager>("T");
        Assert.NotNull(filed);
        Assert.Same(filed, game.AddManager<TimerManager>("T"));
        Assert.Single(game.AppGenerator.GetComponents<TimerManager>());
        Assert.Null(game.GetManager<TimerManager>(ManagerName.Panel));
        // An unknown name gives null, but a known name asked for with the wrong type throws, for
        // add as well as get.
        Assert.Throws<InvalidCastException>(() => game.GetManager<Other>("T"));
        Assert.Throws<InvalidCastException>(() => game.AddManager<Other>("T"));

        Assert.False(TimerManager.IsEmpty());
        game.RemoveManager("T");
        game.RemoveManager("never");
        Assert.Null(game.GetManager<TimerManager>("T"));
        // Removal drops the registry entry at once, while the component lives until the next step.
        // Afterwards `_ins` still holds the object, so `IsEmpty` has to look at whether it is
        // alive and not just at null.
        Assert.False(TimerManager.IsEmpty());
        _host.Host.Step();
        Assert.True(TimerManager.IsEmpty());
        Assert.Same(filed, TimerManager._ins);
    }

    [Fact]
    public void Singletons_create_lazily_ignore_assignment_and_forget_on_destroy()
    {
        var first = Game.Ins;
        first.mBoot = new GameObject("b").AddComponent<Boot>();
        // Assigning through `Ins` has no effect, whereas writing the `_ins` field further down
        // does replace the instance.
        Game.Ins = new Game();
        Assert.Same(first, Game.Ins);
        first.Destroy();
        var second = Game.Ins;
        Assert.NotSame(first, second);
        Assert.Null(second.mBoot);
        var replacement = new Game();
        Game._ins = replacement;
        Assert.Same(replacement, Game.Ins);

        TimerManager._ins = null;
        Assert.True(TimerManager.IsEmpty());
        var loose = TimerManager.Ins;
        // With no instance present, the getter creates one that sits on no game object. A
        // component attached later does not take its place.
        Assert.False(loose.IsAttached);
        var attached = new GameObject("x").AddComponent<TimerManager>();
        Assert.Same(loose, TimerManager.Ins);
        Assert.NotSame(attached, TimerManager.Ins);
        loose.Destroy();
        Assert.True(TimerManager.IsEmpty());
    }

    /// <summary>
    /// Nine sixteenths is 0.5625. 1080 by 1920 equals it and gives 1; 720 by 1281 is about 0.5621,
    /// just below, and gives 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1080, 2340, 0f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(720, 1281, 0f)]
    public void Adaptation_matches_width_only_on_screens_narrower_than_nine_sixteenths(int w, int h, float expected)
    {
        // The size has to be set before booting, as startup computes the scaler value.
        Screen.Width = w;
        Screen.Height = h;
        var boot = _host.Boot();
        Assert.Equal(expected, GameObject.Find("UIRoot")!.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        Assert.NotNull(boot);
    }

    [Fact]
    public void Boot_switches_the_logger_from_its_debug_flag()
    {
        _host.Boot(isDebug: false);
        Assert.False(Logger.Enabled);
        Util.Log("hidden");
        Assert.Empty(_host.Log.Lines);
    }
}
