/*
 * Checks how canvas scale, anchors, layout groups and hidden objects decide where rectangles end
 * up. Most tests change a property, then either read Size or WorldBounds straight away or first
 * call UpdateLayout or Step to run a pass. Y grows upwards, so the first row of a grid lies
 * against YMax. FittedRow builds the padded row shared by the group test and the test of repeated
 * passes.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Width gives w / 720 and height h / 1280; match 0 takes the first, 1 the second, and values
    /// between blend them. So 1440 x 1280 scales by 2 at match 0 and by 1 at match 1.
    /// </summary>
    [Theory]
    // mode, match, screen w, h, expected scale (reference 720x1280)
    [InlineData(ScaleMode.ScaleWithScreenSize, 0f, 720, 1280, 1f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, 0f, 1440, 1280, 2f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, 1f, 1440, 1280, 1f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, 1f, 720, 640, 0.5f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, 0.5f, 1440, 640, 1f)] // log blend of 2 and 0.5
    [InlineData(ScaleMode.ScaleWithScreenSize, 0.5f, 2880, 1280, 2f)] // sqrt(4 * 1)
    [InlineData(ScaleMode.ConstantPixelSize, 0f, 1440, 2560, 1f)]
    public void Scaler_computes_scale(ScaleMode mode, float match, int w, int h, float expected)
    {
        using var ui = new UIScene(w, h);
        var scaler = ui.Canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = mode;
        scaler.MatchWidthOrHeight = match;
        ui.Canvas.UpdateLayout();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The canvas measures the screen in its own units: 1440 x 1280 at scale 2 is 720 x 640.
        Assert.Equal(w / expected, ui.Canvas.Rect.Size.X, 2);
        Assert.Equal(h / expected, ui.Canvas.Rect.Size.Y, 2);
    }

    /// <summary>
    /// The size is the anchor span plus sizeDelta, and the pivot is placed at the anchor point plus
    /// anchoredPos. In the first row the anchor point is the parent's centre, (300, 200); less half
    /// of 50 x 20, that gives (275, 190). In the stretched row 400 - 20 = 380 wide, and centring
    /// leaves 10 on each side.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPos -> expected world bounds (x, y, w, h) in a 400x200 parent at screen (100,100)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 50, 20, 0, 0, 275, 190, 50, 20)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 50, 20, 10, 5, 110, 105, 50, 20)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 50, 20, 0, 0, 450, 280, 50, 20)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -10, 0, 0, 110, 105, 380, 190)] // stretched with a 10/5 margin
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0, 30, 0, 0, 100, 200, 400, 30)] // full width, pivot on its bottom edge
    public void Anchors_place_rectangles(float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float sx, float sy, float px, float py, float ex, float ey, float ew, float eh)
    {
        using var ui = new UIScene(720, 1280);
        var parent = ui.Add("parent", Vector2.Zero, new Vector2(400, 200));
        var prect = parent.GetComponent<UIRect>()!;
        prect.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 200), new Vector2(100, 100)); // min corner at screen (100,100)
        var child = ui.Add("child", Vector2.Zero, Vector2.One, parent).GetComponent<UIRect>()!;
        child.Set(new Vector2(aMinX, aMinY), new Vector2(aMaxX, aMaxY), new Vector2(pX, pY), new Vector2(sx, sy), new Vector2(px, py));
        var b = child.WorldBounds;
        Assert.Equal(new[] { ex, ey, ew, eh }, new[] { b.X, b.Y, b.Width, b.Height });
    }

    [Fact]
    public void Parent_resize_moves_stretched_children_and_direct_local_position_is_kept()
    {
        using var ui = new UIScene();
        var parent = ui.Add("parent", Vector2.Zero, new Vector2(200, 100)).GetComponent<UIRect>()!;
        var child = ui.Add("child", Vector2.Zero, Vector2.One, parent.GameObject).GetComponent<UIRect>()!;
        child.Fill();
        parent.SizeDelta = new Vector2(300, 120);
        // No pass is run between the resize and this read, so Size has to be up to date on its
        // own.
        Assert.Equal(new Vector2(300, 120), child.Size);

        var free = ui.Add("free", Vector2.Zero, new Vector2(10, 10), parent.GameObject);
        free.Transform.LocalPosition = new Vector3(40, 7, 0);
        ui.Step();
        // A position written straight to the transform is carried back into AnchoredPosition by
        // the step, where layout could otherwise have put the old one back.
        Assert.Equal(new Vector2(40, 7), free.GetComponent<UIRect>()!.AnchoredPosition);
        Assert.Equal(new Vector3(40, 7, 0), free.Transform.LocalPosition);
    }

    /// <summary>A row laying out two children of 40 and 60 left to right, 10 apart inside 5 of padding, its width fitted to them.</summary>
    private static (GameObject Row, HorizontalLayout Layout, UIRect A, UIRect B) FittedRow(UIScene ui)
    {
        // The width of 300 is just a start: the fitter replaces it with 120, while the height
        // stays at 50.
        var row = ui.Add("row", Vector2.Zero, new Vector2(300, 50));
        var h = row.AddComponent<HorizontalLayout>();
        h.Spacing = 10;
        h.Padding = new Padding(5, 5, 0, 0);
        var fitter = row.AddComponent<ContentFitter>();
        fitter.FitWidth = true;
        fitter.FitHeight = false;
        var a = ui.Add("a", Vector2.Zero, new Vector2(40, 50), row).GetComponent<UIRect>()!;
        var b = ui.Add("b", Vector2.Zero, new Vector2(60, 50), row).GetComponent<UIRect>()!;
        return (row, h, a, b);
    }

    [Fact]
    public void Layout_groups_and_fitter_place_children()
    {
        using var ui = new UIScene();
        var (row, _, a, b) = FittedRow(ui);
        ui.Canvas.UpdateLayout();
        Assert.Equal(120f, row.GetComponent<UIRect>()!.Size.X); // 5 + 40 + 10 + 60 + 5
        var rowMin = row.GetComponent<UIRect>()!.WorldBounds.X;
        Assert.Equal(rowMin + 5, a.WorldBounds.X, 3);
        // 5 of padding + 40 for the first child + 10 of spacing.
        Assert.Equal(rowMin + 55, b.WorldBounds.X, 3);

        var grid = ui.Add("grid", Vector2.Zero, new Vector2(230, 400)).AddComponent<GridLayout>();
        // Two columns need 100 + 10 + 100 = 210 of the 230, and a third would need 320.
        grid.CellSize = new Vector2(100, 50);
        grid.CellSpacing = new Vector2(10, 10);
        var cells = Enumerable.Range(0, 5).Select(i => ui.Add("c" + i, Vector2.Zero, Vector2.One, grid.GameObject).GetComponent<UIRect>()!).ToList();
        ui.Canvas.UpdateLayout();
        var g = grid.Rect.WorldBounds;
        // Two columns fit in 230; the fifth cell starts row three.
        Assert.Equal(new Vector2(g.X + 110, g.YMax - 50), cells[1].WorldBounds.Min);
        // Row three ends 3 x 50 + 2 x 10 = 170 below the top, which is also the preferred height.
        Assert.Equal(new Vector2(g.X, g.YMax - 170), cells[4].WorldBounds.Min);
        Assert.Equal(170f, grid.PreferredHeight);
    }

    [Fact]
    public void A_hidden_subtree_skips_layout_and_catches_up_when_shown()
    {
        using var ui = new UIScene();
        var parent = ui.Add("parent", Vector2.Zero, new Vector2(200, 100)).GetComponent<UIRect>()!;
        var hidden = ui.Add("hidden", Vector2.Zero, Vector2.One, parent.GameObject).GetComponent<UIRect>()!;
        // Anchors and pivot all sit at the parent's top right corner, so the 20 x 10 rectangle
        // moves whenever the parent's size changes.
        hidden.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(20, 10), Vector2.Zero);
        var inner = ui.Add("inner", Vector2.Zero, Vector2.One, hidden.GameObject).GetComponent<UIRect>()!;
        inner.Fill();
        hidden.GameObject.SetActive(false);
        parent.SizeDelta = new Vector2(400, 300);
        ui.Step();

        hidden.GameObject.SetActive(true);
        // Nothing runs a pass after the object is shown, so these bounds must already include the
        // resize made while it was hidden.
        var p = parent.WorldBounds;
        Assert.Equal(new Vector2(p.XMax - 20, p.YMax - 10), hidden.WorldBounds.Min);
        Assert.Equal(hidden.WorldBounds, inner.WorldBounds);

        // A rectangle replaced on its object is the one layout uses from then on.
        var innerObject = inner.GameObject;
        // Removal has to be immediate, so that the old rectangle is gone before the next line adds
        // its replacement.
        EngineObject.DestroyImmediate(inner);
        var again = innerObject.AddComponent<UIRect>();
        again.Fill();
        parent.SizeDelta = new Vector2(100, 100);
        Assert.Equal(hidden.WorldBounds, again.WorldBounds);
    }

    [Fact]
    public void Passes_lay_out_what_changed_since_the_last_and_nothing_when_still()
    {
        using var ui = new UIScene();
        var (row, h, a, b) = FittedRow(ui);
        // This one starts outside the row and reads as -1 until it is moved in.
        var c = ui.Add("c", Vector2.Zero, new Vector2(30, 50)).GetComponent<UIRect>()!;
        var rowRect = row.GetComponent<UIRect>()!;
        // Each child's left edge from the row's, and the row's width, after one pass.
        float[] After(Action change)
        {
            change();
            ui.Canvas.UpdateLayout();
            var min = rowRect.WorldBounds.X;
            // The row's width comes first, then a, b and c, with -1 for one that is inactive or
            // not in the row.
            return [rowRect.Size.X, .. new[] { a, b, c }.Select(r => r.GameObject.ActiveInHierarchy && r.Transform.Parent == row.Transform ? r.WorldBounds.X - min : -1)];
        }

        // Each call builds on the changes before it, so the order of these lines matters.
        Assert.Equal([120, 5, 55, -1], After(() => { }));
        Assert.Equal([130, 5, 65, -1], After(() => h.Spacing = 20));
        Assert.Equal([140, 5, 75, -1], After(() => a.SizeDelta = new Vector2(50, 50)));
        // An inactive child takes up neither width nor spacing: 5 + 60 + 5 = 70.
        Assert.Equal([70, -1, 5, -1], After(() => a.GameObject.SetActive(false)));
        // The newcomer goes last, at 5 + 60 + 20 = 85.
        Assert.Equal([120, -1, 5, 85], After(() => c.Transform.SetParent(row.Transform, false)));
        Assert.Equal([120, -1, 55, 5], After(() => c.Transform.SetAsFirstSibling()));
        // The order is now c, a, b, so a returns at 5 + 30 + 20 = 55 and b moves to 55 + 50 + 20 =
        // 125; the width is 125 + 60 + 5 = 190.
        Assert.Equal([190, 55, 125, 5], After(() => a.GameObject.SetActive(true)));

        // A still UI leaves nothing for the next pass to visit.
        ui.Canvas.UpdateLayout();
        // The object's name is the failure message, so a failing run shows which rectangle was
        // still waiting.
        Assert.All(ui.Canvas.GameObject.GetComponentsInChildren<UIRect>(), r => Assert.False(r.LayoutPending, r.GameObject.Name));
    }
}
