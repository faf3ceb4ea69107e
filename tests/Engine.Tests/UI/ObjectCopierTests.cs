/*
 * Checks that ObjectCopier.Copy duplicates a toggle with its child, component values and position,
 * and points references inside the copied tree at the new objects.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ObjectCopierTests
{
    [Fact]
    public void A_copy_has_its_own_children_and_references_into_the_tree_point_to_the_copies()
    {
        using var ui = new UIScene();
        var original = ui.Add("toggle", new Vector2(10, 20), new Vector2(30, 30));
        original.AddComponent<Image>().Color = Color.Red;
        var check = ui.Add<Image>("check", Vector2.Zero, new Vector2(10, 10), original);
        var toggle = original.AddComponent<Toggle>();
        toggle.Checkmark = check;
        // Its parent is the canvas and not the toggle, so it is not copied and both toggles share
        // it.
        var outside = ui.Add<Image>("outside", Vector2.Zero, Vector2.One);
        toggle.TargetGraphic = outside; // a reference out of the tree stays as it is

        var copy = ObjectCopier.Copy(original, ui.Canvas.Transform);
        var copied = copy.GetComponent<Toggle>()!;
        // Looked up by name under the copy, so it is found independently of the Checkmark
        // reference it is compared with.
        var copiedCheck = copy.Transform.Find("check")!.GameObject.GetComponent<Image>();
        Assert.NotSame(check, copiedCheck);
        Assert.Same(copiedCheck, copied.Checkmark);
        Assert.Same(outside, copied.TargetGraphic);
        Assert.Equal(Color.Red, copy.GetComponent<Image>()!.Color);
        Assert.Equal(new Vector2(10, 20), copy.GetComponent<UIRect>()!.AnchoredPosition);
        Assert.Single(copy.GetComponents<UIRect>());
    }
}
