using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace morvik;

/// <summary>On a vertical list's viewport: showing a selected entry moves the list content so that its end (plus a gap) is in view.</summary>
public sealed class ScrollPoint : Component
{
    public UIRect? contentTransform;
    public float mListGap = 12;
    public UIRect? viewPointTransform;

    protected override void OnCreate() => viewPointTransform = GetComponent<UIRect>();

    /// <summary>Brings the content's end into view; only the presence of the selected object matters.</summary>
    public void ScrollToSelected(GameObject? selected)
    {
        if (selected is null) return;
        StartRoutine(CallLater(selected.GetComponent<UIRect>()));
    }

    private IEnumerator CallLater(UIRect? selected)
    {
        if (viewPointTransform is not null && contentTransform is not null)
        {
            var v = viewPointTransform.Size.Y;
            var c = contentTransform.Size.Y;
            if (c + mListGap > v)
                contentTransform.AnchoredPosition = new Vector2(contentTransform.AnchoredPosition.X, c + mListGap - v);
        }
        yield return null;
    }
}
