/*
 * Tests paging of a scroll view, the toggle marks that mirror its pages, and the scrolling that
 * shows a selected entry. Page positions are normalized, from 0 for the first page to 1 for the
 * last, and a jump sets a target that the view then glides to over later frames. Most paging tests
 * start from Build, which records each notification as page count and page index. Start work runs
 * in the first step, so Build sets the page count, the listener and any early jump before
 * stepping.
 */
using System.Numerics;
using Engine;
using Engine.Tests.UI;
using Engine.UI;
using morvik;

namespace Morvik.Tests.UI;

public class ScrollPageTests
{
    /// <summary>A 200-wide horizontal view over content of five 200-wide pages (range 800).</summary>
    private static (UIScene Ui, ScrollPage Page, ScrollView View, List<(int Count, int Index)> Heard) Build(int pages = 5, float gotoBeforeStart = -1)
    {
        var ui = new UIScene();
        var go = ui.Add("pager", Vector2.Zero, new Vector2(200, 200));
        go.AddComponent<Image>();
        var view = go.AddComponent<ScrollView>();
        view.Vertical = false;
        view.Inertia = false;
        // Unrestricted and without inertia, the view stays where a test or a drag puts it, so only
        // the pager moves it on.
        view.MovementType = MovementType.Unrestricted;
        var content = ui.Add("content", Vector2.Zero, Vector2.One, go).GetComponent<UIRect>()!;
        content.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(200 * pages, 0), Vector2.Zero);
        view.Content = content;
        var page = go.AddComponent<ScrollPage>();
        page.pageCount = pages;
        var heard = new List<(int, int)>();
        // Assigned before the step so that the notification of the very first snap is recorded
        // too.
        page.OnPageChanged = (n, i) => heard.Add((n, i));
        // A negative value means no early jump; otherwise the page is asked for before the pager
        // has started and must be kept until it has.
        if (gotoBeforeStart >= 0) page.GotoPage(gotoBeforeStart);
        ui.Step();
        return (ui, page, view, heard);
    }

    [Fact]
    public void Start_builds_pages_snaps_once_and_performs_a_pending_jump()
    {
        var (ui, page, view, heard) = Build(gotoBeforeStart: 3);
        using var _ = ui;
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], page.pages);
        Assert.Equal(page.pages, page.listPageValue);
        // Holds the last page index as a float, 5 - 1 = 4, and not the current page, which is 3
        // here.
        Assert.Equal(4f, page.pageIndex);
        // First snap from position 0 (nearest page 0), then the jump to page 3.
        Assert.Equal([(5, 0), (5, 3)], heard);
        Assert.Equal(0.75f, page.targethorizontal);

        // A single page leaves no range to divide, since 1 - 1 is 0, so its position has to come
        // out as a plain 0.
        var (single, one, _, _) = Build(pages: 1);
        using var __ = single;
        Assert.Equal([0f], one.listPageValue);
        Assert.Equal([0f], one.pages);
    }

    [Fact]
    public void Glide_closes_a_share_of_the_distance_each_frame_after_the_delay()
    {
        var (ui, page, view, _) = Build();
        using var _ = ui;
        page.NextPage(); // target 0.25
        // Put back to 0 here and again below, so that the measured frame starts exactly 0.25 from
        // the target whatever earlier frames did.
        view.HorizontalNormalizedPosition = 0;
        ui.Step(5); // 0.1 s delay has passed by the sixth frame
        view.HorizontalNormalizedPosition = 0;
        ui.Step();
        // One frame of 1/60 s with a smoothing of 4 covers 4/60 of the distance: 0.25 x 4 / 60 is
        // about 0.0167.
        Assert.Equal(0.25f * 4f / 60f, view.HorizontalNormalizedPosition, 4);
        view.HorizontalNormalizedPosition = 0;
        // 0.25 s x 4 = 1, the whole distance in one frame.
        ui.Host.Step(0.25f); // frame time x smoothing reaches 1: straight to the target
        Assert.Equal(0.25f, view.HorizontalNormalizedPosition, 4);
    }

    [Theory]
    // current page, drag end position -> page after the snap (null: unchanged, no notification)
    [InlineData(2, 0.5f, 1)] // page 2 excluded, pages 1 and 3 equally near: the earlier wins
    [InlineData(2, 0.7f, 3)]
    [InlineData(0, 0f, null)]
    [InlineData(0, 0.01f, 1)]
    [InlineData(4, 1f, null)]
    [InlineData(4, 0.99f, 3)]
    [InlineData(1, 0.24f, 0)] // an inner page is always left, however short the drag
    public void Drag_end_snaps_to_a_neighbouring_page(int current, float position, int? expected)
    {
        var (ui, page, view, heard) = Build();
        using var _ = ui;
        page.GotoPage(current);
        // Drops the notifications of the start and of the jump, leaving only what the drag causes.
        heard.Clear();
        page.OnBeginDrag(new PointerEvent());
        Assert.True(page.isDrag);
        // Stands in for the drag movement: the snap goes by the position found when the drag ends.
        view.HorizontalNormalizedPosition = position;
        page.OnEndDrag(new PointerEvent());
        Assert.False(page.isDrag);
        // The current page does not compete for nearest. From page 1 at 0.24, page 1 itself is
        // only 0.01 away but left out; page 0 is 0.24 away and page 2 is 0.26, so page 0 wins. The
        // end pages stay in the rows that finish exactly at 0 and 1.
        Assert.Equal(expected ?? current, page.currentPageIndex);
        Assert.Equal(expected is { } e ? [(5, e)] : [], heard);
        if (expected is { } n) Assert.Equal(page.pages[n], page.targethorizontal);
    }

    [Fact]
    public void A_real_drag_through_the_dispatcher_snaps_to_the_next_page()
    {
        var (ui, page, view, heard) = Build();
        using var _ = ui;
        ui.Step(10);
        ui.Press(new Vector2(50, 0));
        // The first move after the press is what begins the drag; a press alone is not checked to
        // do so.
        ui.MoveTo(new Vector2(0, 0));
        Assert.True(page.isDrag);
        ui.MoveTo(new Vector2(-50, 0));
        // The pointer went 100 units left over a range of 800, and 100 / 800 = 0.125.
        Assert.Equal(0.125f, view.HorizontalNormalizedPosition, 3);
        ui.Release(new Vector2(-50, 0));
        // 0.125 lies midway between pages 0 and 1, but page 0 is the one being left, so the snap
        // goes to page 1.
        Assert.Equal(1, page.currentPageIndex);
        // Two seconds of frames, enough for a glide that covers a share of the rest each time to
        // come within the tested precision.
        ui.Step(120);
        Assert.Equal(0.25f, view.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Stepping_and_fractional_jumps()
    {
        var (ui, page, _, heard) = Build();
        using var _ = ui;
        page.GotoPage(1.5f);
        Assert.Equal(0.5f, page.targethorizontal); // 1.5 rounds to even: page 2's position
        // The index drops the fraction while the target rounds, so after a fractional jump the two
        // refer to different pages.
        Assert.Equal(1, page.currentPageIndex);

        page.GotoPage(4);
        heard.Clear();
        page.NextPage();
        // Stepping past the last page changes nothing and notifies nobody.
        Assert.Equal(4, page.currentPageIndex);
        Assert.Empty(heard);
        page.PrePage();
        Assert.Equal([(5, 3)], heard);
        page.GotoPage(-3);
        // A negative page is clamped to the first.
        Assert.Equal(0, page.currentPageIndex);
    }

    [Fact]
    public void Script_listener_hears_changes_after_the_native_one_and_a_replaced_listener_is_released()
    {
        var (ui, page, _, heard) = Build();
        using var _ = ui;
        using var lua = new Lua.LuaState();
        var script = new List<string>();
        lua.Register("record", s => { script.Add($"{s.ToObject(1)},{s.ToObject(2)}"); return 0; }, 0);
        var first = (Lua.LuaFunction)lua.DoString("return function(n, i) record(n, i) end")[0]!;
        page.AddPageChanged(first);
        page.NextPage();
        Assert.Equal(["5,1"], script);
        Assert.Equal((5, 1), heard[^1]);

        // This listener negates its arguments, so its entries differ from those of the one it
        // replaces.
        page.AddPageChanged((Lua.LuaFunction)lua.DoString("return function(n, i) record(-n, -i) end")[0]!);
        Assert.False(first.IsAlive);
        page.NextPage();
        Assert.Equal(["5,1", "-5,-2"], script);
        // Fetched before the page is destroyed, to check afterwards that destruction released the
        // function.
        var current = page.pageChangedCall!;
        EngineObject.DestroyImmediate(page);
        Assert.False(current.IsAlive);
    }

    [Fact]
    public void Page_mark_keeps_one_toggle_per_page_and_switches_on_the_current_one()
    {
        using var ui = new UIScene();
        var groupGo = ui.Add("marks", Vector2.Zero, new Vector2(200, 20));
        var group = groupGo.AddComponent<ToggleGroup>();
        var template = ui.Add("mark", new Vector2(30, 5), new Vector2(10, 10));
        template.AddComponent<Image>();
        template.AddComponent<Toggle>();
        // The template is inactive and sits at (30, 5), so the checks below can tell whether the
        // copies are switched on and moved to the origin of the group.
        template.SetActive(false);
        var pageGo = ui.Add("pager", Vector2.Zero, new Vector2(200, 200));
        var page = pageGo.AddComponent<ScrollPage>();
        var mark = pageGo.AddComponent<ScrollPageMark>();
        mark.toggleGroup = group;
        mark.togglePrefab = template.GetComponent<Toggle>();
        mark.scrollPage = page;

        // The test never assigned this callback; attaching the mark to the page did. Calling it
        // directly takes the place of a real page change.
        page.OnPageChanged!(3, 0);
        Assert.Equal(3, mark.toggleList.Count);
        Assert.All(mark.toggleList, t => Assert.True(t.GameObject.ActiveSelf && t.Transform.Parent == groupGo.Transform));
        Assert.Equal(Vector3.Zero, mark.toggleList[1].Transform.LocalPosition);

        mark.OnScrollPageChanged(5, 4);
        Assert.Equal(5, mark.toggleList.Count);
        // The list grew from three to five, and only the toggle at the given index is on.
        Assert.Equal([false, false, false, false, true], mark.toggleList.Select(t => t.IsOn));
        mark.OnScrollPageChanged(5, 1);
        Assert.Equal([false, true, false, false, false], mark.toggleList.Select(t => t.IsOn));

        // ToList copies the references before the call shortens the list; a lazy query would look
        // at the list after the removal.
        var dropped = mark.toggleList.Skip(2).ToList();
        mark.OnScrollPageChanged(2, -1);
        Assert.Equal(2, mark.toggleList.Count);
        Assert.All(dropped, t => Assert.True(t.IsDestroyed));
        // The surplus toggles are gone from the group too, not just from the list.
        Assert.Equal(2, groupGo.Transform.ChildCount);
    }
}

public class ScrollPointTests
{
    [Theory]
    [InlineData(500f, 312f)] // 500 + 12 - 200
    [InlineData(150f, 0f)] // fits with its gap: unchanged
    public void Showing_a_selected_entry_brings_the_content_end_into_view(float contentHeight, float expectedY)
    {
        using var ui = new UIScene();
        var viewport = ui.Add("viewport", Vector2.Zero, new Vector2(300, 200));
        var content = ui.Add("content", Vector2.Zero, new Vector2(300, contentHeight), viewport).GetComponent<UIRect>()!;
        // An x of 7 that must survive each call shows that only the vertical position is ever
        // changed.
        content.AnchoredPosition = new Vector2(7, 0);
        var point = viewport.AddComponent<ScrollPoint>();
        point.contentTransform = content;
        // Not assigned by the test: the component takes the rect of its own object as the
        // viewport.
        Assert.Same(viewport.GetComponent<UIRect>(), point.viewPointTransform);

        point.ScrollToSelected(null);
        // Null is accepted and leaves the content where it was.
        Assert.Equal(new Vector2(7, 0), content.AnchoredPosition);
        point.ScrollToSelected(ui.Add("entry", Vector2.Zero, new Vector2(10, 10), content.GameObject));
        // The offset is content height plus a gap of 12 minus the viewport height of 200. For 150
        // that is 162 - 200, below zero, so the content stays at 0.
        Assert.Equal(new Vector2(7, expectedY), content.AnchoredPosition);
    }
}
