/*
 * Drives Lua and native UI handlers through simulated pointer input and checks who is called, in
 * what order, and when a Lua function is released. The binding tests share one scene, one Lua
 * state and a list that handlers append to through a host function, so a test reads the exact call
 * sequence from that list. The click, down, up, drag and scroll tables of Util are static and
 * outlive a test, so a test that registers handlers must empty them again. The sound and switch
 * tests build their own fixtures and do not use that list.
 */
using System.Numerics;
using Engine;
using Engine.Tests.UI;
using Engine.UI;
using Lua;
using morvik;
using Morvik.Tests.Sound;

namespace Morvik.Tests.UI;

public sealed class InputBindingTests : IDisposable
{
    private readonly UIScene _ui = new();
    private readonly LuaState _lua = new();
    private readonly List<string> _calls = [];

    public InputBindingTests()
    {
        // Handlers report "tag:object" through a host function.
        _lua.Register("record", s =>
        {
            // Argument 2 is the object the handler was called with; its name lands in the entry,
            // so a handler called with the wrong object fails the comparison.
            var go = s.ToObject(2) as GameObject;
            _calls.Add($"{s.ToObject(1)}:{go?.Name}");
            return 0;
        }, 0);
    }

    /// <summary>
    /// The static tables go first, while the Lua state that owns the registered functions still
    /// exists; left filled, they would carry handlers of a disposed state into the next test.
    /// </summary>
    public void Dispose()
    {
        Util.ClearClick();
        Util.ClearDown();
        Util.ClearUp();
        Util.ClearDrag();
        Util.ClearScroll();
        _lua.Dispose();
        _ui.Dispose();
    }

    /// <summary>
    /// Each call compiles a new function, so two handlers with the same tag are still separate
    /// objects whose release can be checked one by one.
    /// </summary>
    private LuaFunction Handler(string tag) => (LuaFunction)_lua.DoString($"return function(go, e) record('{tag}', go) end")[0]!;

    private GameObject ButtonAt(string name, Vector2 at)
    {
        var go = _ui.Add(name, at, new Vector2(100, 100));
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        return go;
    }

    [Fact]
    public void Click_handlers_keep_the_first_registration_and_a_new_one_after_removal_is_called_once()
    {
        var go = ButtonAt("ok", Vector2.Zero);
        _ui.Step();
        var first = Handler("first");
        var second = Handler("second");
        Util.AddClick(go, first);
        Util.AddClick(go, second);
        _ui.Click(Vector2.Zero);
        // The second AddClick did not replace or join the first: one click gives one entry, from
        // the first handler.
        Assert.Equal(["first:ok"], _calls);

        Util.RemoveClick(go);
        // Removal also releases the Lua function, so a caller cannot register the same function
        // object again afterwards.
        Assert.False(first.IsAlive);
        _ui.Click(Vector2.Zero);
        Assert.Equal(["first:ok"], _calls);

        var third = Handler("third");
        Util.AddClick(go, third);
        _ui.Click(Vector2.Zero);
        Assert.Equal(["first:ok", "third:ok"], _calls);
        // Counts the listeners on the button itself: the removal and the later registration
        // together leave one, so handlers do not pile up over add and remove cycles.
        Assert.Equal(1, go.GetComponent<Button>()!.OnClick.ListenerCount);
    }

    [Fact]
    public void Click_on_an_object_without_a_button_fails_without_registering_and_missing_arguments_are_ignored()
    {
        var plain = _ui.Add("plain", Vector2.Zero, new Vector2(10, 10));
        Assert.Throws<InvalidOperationException>(() => Util.AddClick(plain, Handler("x")));
        // The exception has to come before the object is put in the table, or a dead entry would
        // stay behind.
        Assert.DoesNotContain(plain, Util.mClickEvents.Keys);
        Util.AddClick(null, Handler("x"));
        // The same object without a button made the call above throw, yet passes here: a null
        // handler is turned away before the button is looked for.
        Util.AddClick(plain, null);
        Assert.Empty(Util.mClickEvents);
        Util.RemoveDrag(plain); // no handler: nothing happens
    }

    [Fact]
    public void A_failing_handler_is_logged_and_stays_registered()
    {
        var go = ButtonAt("ok", Vector2.Zero);
        _ui.Step();
        var log = new CapturingLogSink();
        Logger.AddSink(log);
        try
        {
            Util.AddClick(go, (LuaFunction)_lua.DoString("return function(go) error('bad handler') end")[0]!);
            _ui.Click(Vector2.Zero);
            // Reaching this line already shows that the Lua error did not escape from the click;
            // it ends up in the log instead.
            Assert.Contains(log.Lines, l => l.Message.Contains("bad handler"));
            Assert.Contains(go, Util.mClickEvents.Keys);
        }
        finally { Logger.RemoveSink(log); }
    }

    [Fact]
    public void Pointer_handlers_forward_their_events_and_a_clear_releases_only_its_kind()
    {
        var a = ButtonAt("a", new Vector2(-150, 0));
        var b = ButtonAt("b", new Vector2(150, 0));
        _ui.Step();
        var downA = Handler("downA");
        var downB = Handler("downB");
        Util.AddDown(a, downA);
        Util.AddDown(b, downB);
        Util.AddUp(a, Handler("upA"));
        Util.AddDrag(b, Handler("dragB"));
        _ui.Click(new Vector2(-150, 0));
        _ui.Drag(new Vector2(150, 0), new Vector2(150, 60), steps: 2);
        // The click on a gives down and up. The drag on b gives one down and one drag call for
        // each of its two steps; its release adds nothing because b has no up handler.
        Assert.Equal(["downA:a", "upA:a", "downB:b", "dragB:b", "dragB:b"], _calls);

        _calls.Clear();
        Util.ClearDown();
        Assert.Empty(Util.mDownEvents);
        Assert.False(downA.IsAlive);
        Assert.False(downB.IsAlive);
        _ui.Click(new Vector2(-150, 0));
        _ui.Drag(new Vector2(150, 0), new Vector2(150, 60), steps: 1);
        // With the down table cleared, the same gestures yield only up and drag. The drag has one
        // step this time, hence one dragB entry.
        Assert.Equal(["upA:a", "dragB:b"], _calls);

        _calls.Clear();
        Util.AddDown(a, Handler("again"));
        _ui.Click(new Vector2(-150, 0));
        // The cleared kind accepts a new handler for the same object, and down still comes before
        // up.
        Assert.Equal(["again:a", "upA:a"], _calls);
    }

    [Fact]
    public void Scroll_handler_receives_the_wheel()
    {
        var a = ButtonAt("a", Vector2.Zero);
        _ui.Step();
        Util.AddScroll(a, Handler("scroll"));
        // Input takes screen coordinates, so the canvas point is converted first; the wheel
        // reaches the handler during the step that follows.
        Input.SetPointer(_ui.ToScreen(Vector2.Zero));
        Input.AddScroll(new Vector2(0, 1));
        _ui.Step();
        Assert.Equal(["scroll:a"], _calls);
        Util.RemoveScroll(a);
        Input.AddScroll(new Vector2(0, 1));
        _ui.Step();
        // Still the one entry from the first wheel move, so the second reached no handler.
        Assert.Single(_calls);
    }
}

/// <summary>
/// Uses the sound fixture in place of a UI scene, so the canvas is built by hand and the buttons
/// are pressed directly, without pointer or layout.
/// </summary>
public sealed class ClickSoundTests
{
    [Fact]
    public void A_click_with_a_sound_key_plays_the_sound_and_calls_the_handler_and_an_empty_key_plays_none()
    {
        using var f = new SoundFixture();
        using var lua = new LuaState();
        var calls = 0;
        lua.Register("record", _ => { calls++; return 0; }, 0);
        var canvas = new GameObject("UIRoot").AddComponent<Canvas>();
        var loud = Button(canvas, "loud");
        var quiet = Button(canvas, "quiet");
        try
        {
            Util.AddClick(loud.GameObject, (LuaFunction)lua.DoString("return function(go) record() end")[0]!, "click");
            Util.AddClick(quiet.GameObject, (LuaFunction)lua.DoString("return function(go) record() end")[0]!, "");
            quiet.Press();
            f.Settle();
            // The quiet button goes first, while the source count must still be 0; after the loud
            // one, a stray source could not be told from the expected one.
            Assert.Equal(0, f.Sources);
            loud.Press();
            f.RunUntil(() => f.Sources == 1);
            // One call for each press: the sound key has no influence on whether the handler runs.
            Assert.Equal(2, calls);
        }
        finally { Util.ClearClick(); }
    }

    /// <summary>
    /// Parents the object under the canvas and adds the Image before the Button, the same order the
    /// scene helper above uses.
    /// </summary>
    private static Button Button(Canvas canvas, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }
}

public sealed class SwitchTests
{
    [Fact]
    public void Switch_shows_the_child_of_its_state_and_flips_on_click()
    {
        using var ui = new UIScene();
        var go = ui.Add("switch", Vector2.Zero, new Vector2(100, 50));
        go.AddComponent<Image>();
        var on = ui.Add("OnSprite", Vector2.Zero, new Vector2(10, 10), go);
        var off = ui.Add("OffSprite", Vector2.Zero, new Vector2(10, 10), go);
        var sw = go.AddComponent<UISwitch>();
        ui.Step();
        // Nothing set a state, so the switch starts as on, and the first step applies that to the
        // two children.
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
        // The test adds no Button, yet the click flips the switch; the last test below shows that
        // turning isAutoAdjustButton off leaves the object without one.
        ui.Click(Vector2.Zero);
        Assert.False(sw.isOn);
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));
        sw.SetSwitch(true);
        // Setting the state from code updates the children at once, with no step in between.
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
    }

    [Fact]
    public void A_missing_child_is_an_error_at_start_and_no_auto_button_leaves_clicks_alone()
    {
        using var ui = new UIScene();
        var log = new CapturingLogSink();
        Logger.AddSink(log);
        try
        {
            var broken = ui.Add("broken", Vector2.Zero, new Vector2(10, 10));
            broken.AddComponent<UISwitch>();
            ui.Step();
            // The object has neither child. The error shows up in the log rather than as an
            // exception out of the step, and it names OffSprite.
            Assert.Contains(log.Lines, l => l.Message.Contains("OffSprite"));
        }
        finally { Logger.RemoveSink(log); }

        var go = ui.Add("manual", new Vector2(200, 0), new Vector2(100, 50));
        go.AddComponent<Image>();
        var on = ui.Add("OnSprite", Vector2.Zero, new Vector2(10, 10), go);
        ui.Add("OffSprite", Vector2.Zero, new Vector2(10, 10), go);
        var sw = go.AddComponent<UISwitch>();
        // Has to be set before the step, because that is when the switch starts up and would deal
        // with the button.
        sw.isAutoAdjustButton = false;
        ui.Step();
        Assert.Null(go.GetComponent<Button>());
        Assert.True(on.ActiveSelf);
    }
}
