/*
 * Mirrors a paged view's page count and current page as a set of toggles. The view calls
 * OnScrollPageChanged, which grows or trims toggleList to the page count and then switches on the
 * toggle at the current index. New toggles are clones of togglePrefab placed under toggleGroup, so
 * both must be set before a report needs more toggles than the list holds.
 */
using Engine;
using Engine.UI;

namespace morvik;

/// <summary>Keeps one toggle per page of a paged scroll view and switches on the current page's toggle.</summary>
public sealed class ScrollPageMark : Component
{
    private ScrollPage? _scrollPage;

    /// <summary>The paged view followed; setting it makes this mark its page-change listener.</summary>
    public ScrollPage? scrollPage
    {
        get => _scrollPage;
        set
        {
            _scrollPage = value;
            // Before attachment the view is only stored; OnCreate hooks it up later.
            if (IsAttached && value is not null) value.OnPageChanged = OnScrollPageChanged;
        }
    }

    public ToggleGroup? toggleGroup;
    public Toggle? togglePrefab;
    public List<Toggle> toggleList = [];

    protected override void OnCreate()
    {
        if (_scrollPage is not null) _scrollPage.OnPageChanged = OnScrollPageChanged;
    }

    public void OnScrollPageChanged(int pageCount, int currentPageIndex)
    {
        while (toggleList.Count < pageCount) toggleList.Add(CreateToggle());
        // Trimming from the end keeps list index equal to page index: going from 5 pages to 3
        // destroys toggles 4 and 3.
        while (toggleList.Count > pageCount)
        {
            var last = toggleList[^1];
            toggleList.RemoveAt(toggleList.Count - 1);
            EngineObject.DestroyImmediate(last.GameObject);
        }
        // An index outside the list, such as -1 or any index with zero pages, switches nothing on.
        if (currentPageIndex >= 0 && currentPageIndex < toggleList.Count)
            toggleList[currentPageIndex].IsOn = true;
    }

    public Toggle CreateToggle()
    {
        if (togglePrefab is null) throw new InvalidOperationException($"ScrollPageMark '{Name}' has no toggle template");
        if (toggleGroup is null) throw new InvalidOperationException($"ScrollPageMark '{Name}' has no toggle group");
        var copy = ObjectCopier.Copy(togglePrefab.GameObject, toggleGroup.Transform);
        copy.SetActive(true);
        copy.Transform.LocalScale = System.Numerics.Vector3.One;
        copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        var toggle = copy.GetComponent<Toggle>()!;
        toggle.Group = toggleGroup;
        return toggle;
    }
}
