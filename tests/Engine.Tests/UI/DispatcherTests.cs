/*
 * Checks which object gets each pointer event, and in what order, by comparing text logs.
 * EventRecorder writes hover, press and click events and DragRecorder adds drags, drops and
 * scrolls; both write to one log per engine, which is cleared before the part under test.
 * Overlapping builds the shared two-panel scene, and the drag and two-finger tests build their
 * own. The scene's helpers take canvas units, but Raycast and touches take screen points, so those
 * positions go through ToScreen first.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class DispatcherTests
{
    /// <summary>
    /// The front panel reaches 50 units from the centre and the back one 200, so zero lies inside
    /// both and x = 150 inside the back one alone.
    /// </summary>
    private static readonly Vector2 FrontPoint = new(0, 0);
    private static readonly Vector2 BackOnlyPoint = new(150, 0);

    /// <summary>A big "back" panel with a small "front" one over its centre (a later sibling, so on top).</summary>
    private static UIScene Overlapping(out GameObject back, out GameObject front)
    {
        var ui = new UIScene();
        EventRecorder.Log.Clear();
        back = ui.Add("back", Vector2.Zero, new Vector2(400, 400));
        back.AddComponent<Image>();
        back.AddComponent<EventRecorder>();
        front = ui.Add("front", Vector2.Zero, new Vector2(100, 100));
        front.AddComponent<Image>();
        front.AddComponent<EventRecorder>();
        ui.Step();
        return ui;
    }

    [Fact]
    public void Press_and_release_go_to_the_top_most_hit_only()
    {
        using var ui = Overlapping(out _, out _);
        ui.Click(FrontPoint);
        // The back panel is under the pointer too but logs nothing, not even an enter, because it
        // is a sibling of the front one and not its parent.
        Assert.Equal(["front:enter", "front:down", "front:up", "front:click"], EventRecorder.Log);

        EventRecorder.Log.Clear();
        ui.MoveTo(BackOnlyPoint);
        ui.Click(BackOnlyPoint);
        // The move already produced the exit and enter, so the click at the same point adds no
        // second enter.
        Assert.Equal(["front:exit", "back:enter", "back:down", "back:up", "back:click"], EventRecorder.Log);
    }

    [Fact]
    public void Release_elsewhere_ends_the_press_without_a_click()
    {
        using var ui = Overlapping(out _, out _);
        ui.Press(FrontPoint);
        ui.Release(BackOnlyPoint);
        // The up goes to the object that took the press, although the pointer is over another by
        // then, and it comes after the hover change.
        Assert.Equal(["front:enter", "front:down", "front:exit", "back:enter", "front:up"], EventRecorder.Log);
    }

    [Fact]
    public void Non_target_graphics_and_masked_children_let_hits_through_and_events_bubble_to_handlers()
    {
        using var ui = Overlapping(out var back, out var front);
        front.GetComponent<Image>()!.RaycastTarget = false;
        ui.Click(FrontPoint);
        Assert.Equal(["back:enter", "back:down", "back:up", "back:click"], EventRecorder.Log);

        // A label inside the back panel has no handler: its events bubble up to the panel.
        EventRecorder.Log.Clear();
        // No new enter or exit is expected for the panel: the pointer was already over it, and
        // being over its child still counts as being over it.
        ui.Add("label", new Vector2(0, 150), new Vector2(50, 50), back).AddComponent<Text>();
        ui.Click(new Vector2(0, 150));
        Assert.Equal(["back:down", "back:up", "back:click"], EventRecorder.Log);

        // A child that sticks out of a masked parent cannot be hit outside the mask.
        var clip = ui.Add("clip", new Vector2(-300, -400), new Vector2(50, 50));
        clip.AddComponent<Image>();
        clip.AddComponent<Mask>();
        // The clip spans x from -325 to -275 and this child from -265 to -215, so the child lies
        // wholly outside the mask. The back panel ends at y = -200, so nothing else is there to be
        // hit at (-240, -400).
        var outside = ui.Add("outside", new Vector2(60, 0), new Vector2(50, 50), clip);
        outside.AddComponent<Image>();
        ui.Step();
        Assert.Null(UIInputDispatcher.Raycast(ui.ToScreen(new Vector2(-240, -400))));
        Assert.Equal(clip, UIInputDispatcher.Raycast(ui.ToScreen(new Vector2(-300, -400))));
    }

    [Fact]
    public void A_drag_of_the_parent_takes_the_press_from_the_child_then_drops_on_the_release_target()
    {
        using var ui = new UIScene();
        EventRecorder.Log.Clear();
        var list = ui.Add("list", Vector2.Zero, new Vector2(400, 400));
        list.AddComponent<Image>();
        list.AddComponent<DragRecorder>();
        // The item handles presses but not drags, so a drag that starts on it has to bubble up to
        // the list.
        var item = ui.Add("item", Vector2.Zero, new Vector2(100, 100), list);
        item.AddComponent<Image>();
        item.AddComponent<EventRecorder>();
        var slot = ui.Add("slot", new Vector2(0, -300), new Vector2(100, 100));
        slot.AddComponent<Image>();
        slot.AddComponent<DragRecorder>();
        ui.Step();

        ui.Drag(Vector2.Zero, new Vector2(0, -300), steps: 3);
        var log = EventRecorder.Log;
        // Enters run from the outer object to the inner one, while the down goes to the inner one
        // alone.
        Assert.Equal(["list:enter", "item:enter", "item:down"], log.Take(3));
        Assert.True(log.IndexOf("slot:enter") < log.IndexOf("slot:drop"));
        // Hover events are left out here, so the list below fixes just the order of press, drag
        // and drop.
        var presses = log.Where(l => !l.EndsWith("enter") && !l.EndsWith("exit")).ToList();
        // When the drag begins, the item gets its up at once and no click. Three moves give three
        // drags, and the drop on the slot comes before the list's enddrag.
        Assert.Equal(["item:down", "list:begindrag", "item:up", "list:drag", "list:drag", "list:drag", "slot:drop", "list:enddrag"], presses);
    }

    [Fact]
    public void Small_moves_below_the_threshold_still_click()
    {
        using var ui = new UIScene();
        EventRecorder.Log.Clear();
        var item = ui.Add("item", Vector2.Zero, new Vector2(100, 100));
        item.AddComponent<Image>();
        // This recorder would log a begindrag if one were sent, so its absence below shows that 5
        // units do not start a drag.
        item.AddComponent<DragRecorder>();
        ui.Step();
        ui.Drag(Vector2.Zero, new Vector2(5, 0), steps: 2);
        Assert.Equal(["item:enter", "item:down", "item:up", "item:click"], EventRecorder.Log);
    }

    [Fact]
    public void Touch_input_drives_the_same_events()
    {
        using var ui = Overlapping(out _, out _);
        var at = ui.ToScreen(FrontPoint);
        Input.SetTouches([new Touch(0, at, Vector2.Zero, TouchPhase.Began)]);
        ui.Step();
        Input.SetTouches([new Touch(0, at, Vector2.Zero, TouchPhase.Ended)]);
        ui.Step();
        // A lifted finger leaves what it was over.
        Assert.Equal(["front:enter", "front:down", "front:up", "front:click", "front:exit"], EventRecorder.Log);
    }

    [Fact]
    public void Two_fingers_press_and_click_two_objects_at_once()
    {
        using var ui = new UIScene();
        EventRecorder.Log.Clear();
        foreach (var (name, x) in new[] { ("left", -200f), ("right", 200f) })
        {
            var go = ui.Add(name, new Vector2(x, 0), new Vector2(100, 100));
            go.AddComponent<Image>();
            go.AddComponent<EventRecorder>();
        }
        ui.Step();
        var left = ui.ToScreen(new Vector2(-200, 0));
        var right = ui.ToScreen(new Vector2(200, 0));
        Input.SetTouches([new Touch(3, left, Vector2.Zero, TouchPhase.Began)]);
        ui.Step();
        // Finger 7 is second in the array here and first in the last frame, yet its click still
        // reaches the right object, so a press has to be followed by touch id and not by array
        // position.
        Input.SetTouches([new Touch(3, left, Vector2.Zero, TouchPhase.Stationary), new Touch(7, right, Vector2.Zero, TouchPhase.Began)]);
        ui.Step();
        Input.SetTouches([new Touch(3, left, Vector2.Zero, TouchPhase.Ended), new Touch(7, right, Vector2.Zero, TouchPhase.Stationary)]);
        ui.Step();
        Input.SetTouches([new Touch(7, right, Vector2.Zero, TouchPhase.Ended)]);
        ui.Step();
        Assert.Equal([
            "left:enter", "left:down",
            "right:enter", "right:down",
            "left:up", "left:click", "left:exit",
            "right:up", "right:click", "right:exit"], EventRecorder.Log);
    }
}
