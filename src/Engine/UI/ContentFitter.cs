namespace Engine.UI;

/// <summary>Sizes its rectangle to what its content prefers (a layout group or a graphic on the same object).</summary>
public sealed class ContentFitter : Component
{
    public bool FitWidth { get; set; }
    public bool FitHeight { get; set; } = true;

    public UIRect Rect => GameObject.Rect ?? GameObject.AddComponent<UIRect>();

    public void Fit()
    {
        var preferred = LayoutGroup.PreferredOf(Rect);
        if (FitWidth) Rect.SetSize(0, preferred.X);
        if (FitHeight) Rect.SetSize(1, preferred.Y);
    }
}
