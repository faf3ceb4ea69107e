using Engine;
using Engine.UI;

namespace morvik;

/// <summary>The one host component placed in the first scene: switches logging, fits the UI root and starts the registry.</summary>
public class Boot : Component
{
    public Channels mChannel;
    public bool IsUpdate;
    public bool IsDebug;
    public E_Server Server = E_Server.Debug;
    public bool RandomAccount;
    public bool PlayCG;

    protected override void OnStart()
    {
        Logger.Enabled = IsDebug;
        Adaptation();
        StartRoutine(Game.Ins.Startup(this));
    }

    /// <summary>Portrait screens narrower than 9:16 match the reference width; everything else matches the height.</summary>
    public void Adaptation()
    {
        var ratio = (float)Screen.Width / Screen.Height;
        var scaler = GameObject.Find("UIRoot")?.GetComponent<CanvasScaler>()
            ?? throw new InvalidOperationException("the boot scene needs \"UIRoot\" with a canvas scaler");
        scaler.MatchWidthOrHeight = ratio < 0.5625f ? 0f : 1f;
    }
}
