/*
 * Drives a ScrollView with a simulated pointer and checks where its content goes while dragged and
 * after release. Build makes the scene, the view and the content, and each test picks the movement
 * type and then drags through PointerDriver, where every action takes one frame. The content hangs
 * from its top edge, so AnchoredPosition.Y is 0 at the top and 1000 - 200 = 800 at the bottom,
 * while VerticalNormalizedPosition runs from 1 down to 0.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 200x200 vertical view over a 200x1000 content anchored at its top.</summary>
    private static UIScene Build(MovementType movement, out ScrollView view, out UIRect content)
    {
        var ui = new UIScene();
        var go = ui.Add("view", Vector2.Zero, new Vector2(200, 200));
        go.AddComponent<Image>();
        go.AddComponent<Mask>();
        view = go.AddComponent<ScrollView>();
        view.Horizontal = false;
        view.MovementType = movement;
        content = ui.Add("content", Vector2.Zero, Vector2.One, go).GetComponent<UIRect>()!;
        // Replaces the rectangle Add gave: stretched across the view's width, 1000 high, with
        // anchor and pivot on the top edge so that y measures the distance scrolled.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 1000), Vector2.Zero);
        view.Content = content;
        ui.Step();
        return ui;
    }

    [Fact]
    public void Clamped_content_stops_at_its_ends()
    {
        using var ui = Build(MovementType.Clamped, out var view, out var content);
        // Without inertia the position after a drag comes from the pointer alone, so exactly 90
        // can be expected.
        view.Inertia = false;
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
        ui.Drag(Vector2.Zero, new Vector2(0, 90), steps: 3); // not yet at the end
        Assert.Equal(90f, content.AnchoredPosition.Y, 2);
        ui.Drag(Vector2.Zero, new Vector2(0, 2000), steps: 2);
        ui.Step(60);
        Assert.Equal(800f, content.AnchoredPosition.Y, 2); // content height minus view height
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
        ui.Drag(Vector2.Zero, new Vector2(0, -2000), steps: 2);
        ui.Step(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Elastic_content_stretches_less_than_the_pointer_and_springs_back()
    {
        using var ui = Build(MovementType.Elastic, out var view, out var content);
        ui.Press(Vector2.Zero);
        ui.MoveTo(new Vector2(0, -20));
        ui.MoveTo(new Vector2(0, -100));
        var stretched = -content.AnchoredPosition.Y;
        // The pointer went 100 past the top. The content must follow, but by less than that
        // distance.
        Assert.InRange(stretched, 10f, 99f);
        ui.Release(new Vector2(0, -100));
        ui.Step(6); // 0.1 s: most of the way back
        Assert.True(-content.AnchoredPosition.Y < stretched * 0.5f);
        ui.Step(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        // The velocity has to settle at exactly zero, not merely become small.
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void Released_content_glides_and_slows_down_only_with_inertia()
    {
        using var ui = Build(MovementType.Clamped, out var view, out var content);
        ui.Drag(Vector2.Zero, new Vector2(0, 100), steps: 4); // 25 units a frame: 1500 units a second
        var atRelease = content.AnchoredPosition.Y;
        var speed = view.Velocity.Y;
        // 25 units times 60 frames is 1500. The lower bound leaves room for smoothing and for the
        // release frame, in which the pointer stands still.
        Assert.InRange(speed, 500f, 1500f);
        ui.Step();
        var firstGlide = content.AnchoredPosition.Y - atRelease;
        Assert.True(firstGlide > 0);
        Assert.True(view.Velocity.Y < speed);
        ui.Step(600);
        Assert.Equal(0f, view.Velocity.Y);
        var rest = content.AnchoredPosition.Y;
        // The content may stop anywhere from the first glide step to the end of its range at 800.
        Assert.InRange(rest, atRelease + firstGlide, 800f);

        view.Inertia = false;
        // Back to the top, so that the second drag has room to move.
        view.VerticalNormalizedPosition = 1;
        ui.Drag(Vector2.Zero, new Vector2(0, 100), steps: 4);
        var noInertia = content.AnchoredPosition.Y;
        ui.Step(30);
        Assert.Equal(noInertia, content.AnchoredPosition.Y);
    }
}
