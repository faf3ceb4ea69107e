namespace Engine.UI;

/// <summary>Sizes its rectangle to what its content prefers (a layout group or a graphic on the same object).</summary>
public sealed class ContentFitter : Component
{
    private bool _fitWidth, _fitHeight = true;

    public bool FitWidth { get => _fitWidth; set => LayoutSystem.Set(this, ref _fitWidth, value); }
    public bool FitHeight { get => _fitHeight; set => LayoutSystem.Set(this, ref _fitHeight, value); }

    protected override void OnEnable() => LayoutSystem.MarkDirty(this);
    protected override void OnDisable() => LayoutSystem.MarkDirty(this);

    public UIRect Rect => GameObject.Rect ?? GameObject.AddComponent<UIRect>();

    public void Fit()
    {
        var preferred = LayoutGroup.PreferredOf(Rect);
        if (FitWidth) Rect.SetSize(0, preferred.X);
        if (FitHeight) Rect.SetSize(1, preferred.Y);
    }
}
