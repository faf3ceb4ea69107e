using Engine;
using Engine.UI;
using Lua;

namespace morvik;

/// <summary>
/// Makes a horizontal scroll view page-wise: equally spaced pages, a snap to a neighbouring page when a drag ends,
/// a glide to the target page every frame, and page-change notifications (page count, new index).
/// </summary>
public sealed class ScrollPage : Component, IBeginDragTarget, IEndDragTarget
{
    public ScrollView? rect;
    public int pageCount = 1;
    public List<float> pages = [];
    public int currentPageIndex = -1;
    public float smooting = 4;
    public float targethorizontal;
    public float startime;
    public float delay = 0.1f;
    public float pageIndex;
    public List<float> listPageValue = [0];
    public float nowindex;
    public bool isDrag;
    /// <summary>Native listener (page count, new index); a page mark installs itself here.</summary>
    public Action<int, int>? OnPageChanged;
    /// <summary>Script listener (page count, new index); released when replaced or when the component is destroyed.</summary>
    public LuaFunction? pageChangedCall;
    public bool isInitialize;
    public float gotoIndex = -1;

    public int GetCurrentPageIndex() => currentPageIndex;

    public void AddPageChanged(LuaFunction? func)
    {
        if (pageChangedCall is not null && pageChangedCall != func) pageChangedCall.Dispose();
        pageChangedCall = func;
    }

    protected override void OnDestroy()
    {
        pageChangedCall?.Dispose();
        pageChangedCall = null;
    }

    protected override void OnStart()
    {
        startime = Time.TimeSinceStart;
        rect = GetComponent<ScrollView>();
        if (pageCount < 1)
        {
            Logger.LogWarning($"ScrollPage '{Name}': page count {pageCount} is below 1; using 1");
            pageCount = 1;
        }
        pages.Clear();
        for (var i = 0; i < pageCount; i++)
            pages.Add(pageCount == 1 ? 0 : (float)i / (pageCount - 1));
        pageIndex = pages.Count - 1;
        if (pages.Count >= 2)
            for (var k = 1; k <= pageIndex; k++)
                listPageValue.Add(k / pageIndex);
        Snap();
        isInitialize = true;
        if (gotoIndex > -1) jumpPage(gotoIndex);
    }

    protected override void OnUpdate()
    {
        if (Time.TimeSinceStart < startime + delay || isDrag || pages.Count == 0 || rect is null) return;
        var p = rect.HorizontalNormalizedPosition;
        var t = Math.Clamp(Time.DeltaTime * smooting, 0f, 1f);
        rect.HorizontalNormalizedPosition = p + (targethorizontal - p) * t;
    }

    public void OnBeginDrag(PointerEvent e) => isDrag = true;

    public void OnEndDrag(PointerEvent e) => Snap();

    /// <summary>Leaves the current page for the one the drag points to.</summary>
    private void Snap()
    {
        isDrag = false;
        if (pages.Count == 0) return;
        var p = rect?.HorizontalNormalizedPosition ?? 0f;
        var last = pages.Count - 1;
        if (currentPageIndex == 0)
        {
            // With a single page there is no page 1 to go to: stay.
            if (p > pages[0] && last >= 1) GoTo(1);
        }
        else if (currentPageIndex == last)
        {
            if (p < pages[last]) GoTo(last - 1);
        }
        else
        {
            var best = -1;
            var bestDistance = float.MaxValue;
            for (var i = 0; i < pages.Count; i++)
            {
                if (i == currentPageIndex) continue;
                var d = MathF.Abs(pages[i] - p);
                if (d < bestDistance)
                {
                    best = i;
                    bestDistance = d;
                }
            }
            if (best >= 0) GoTo(best);
        }
    }

    private void GoTo(int page)
    {
        changePageIndex(page);
        nowindex = page;
        targethorizontal = pages[page];
    }

    public void PrePage() => Step(nowindex - 1);

    public void NextPage() => Step(nowindex + 1);

    /// <summary>Jumps to a page now, or when the component starts if it has not yet.</summary>
    public void GotoPage(float goIndex)
    {
        gotoIndex = goIndex;
        if (isInitialize) jumpPage(goIndex);
    }

    public void jumpPage(float jumpIndex) => Step(jumpIndex);

    /// <summary>Targets the page nearest the index (halves to even) and reports the index truncated.</summary>
    private void Step(float index)
    {
        nowindex = Math.Clamp(index, 0f, pageIndex);
        var target = (int)MathF.Round(nowindex, MidpointRounding.ToEven);
        targethorizontal = listPageValue[Math.Min(target, listPageValue.Count - 1)];
        changePageIndex((int)MathF.Truncate(nowindex));
    }

    public void changePageIndex(int currIndex)
    {
        if (currIndex == currentPageIndex) return;
        currentPageIndex = currIndex;
        OnPageChanged?.Invoke(pages.Count, currIndex);
        pageChangedCall?.Call(pages.Count, currIndex);
    }
}
