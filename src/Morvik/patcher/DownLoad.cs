using Engine;
using Engine.UI;

namespace morvik;

/// <summary>The patcher panel's view: every frame it shows the game manager's progress value and text.</summary>
public class DownLoad : Component
{
    public Slider? slider;
    public Text? sbLabel;
    /// <summary>Shown after a failed update; pressing it runs the patcher again.</summary>
    public Button? retry;

    protected override void OnUpdate()
    {
        if (GameManager.IsEmpty()) return;
        var game = GameManager.Ins;
        if (slider is not null) slider.Value = game.mPercent;
        if (sbLabel is not null) sbLabel.Value = game.mWord;
    }
}
