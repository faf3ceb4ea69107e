using System.Numerics;
using Engine.UI;

namespace Engine.MonoGame;

/// <summary>
/// What the window shows when the game fails beyond what the frame loop can report: the message and its trace on a
/// plain screen that stays open, with Ctrl+C (or C) copying the whole text to the clipboard.
/// </summary>
public sealed class ErrorScreen : Component
{
    private string _report = "";

    /// <summary>Replaces everything in the scene with the report of <paramref name="error"/>; the window keeps running.</summary>
    public static void Show(Exception error)
    {
        Logger.LogException(error);
        FrameLoop.Reset();
        var report = $"{error.GetType().Name}: {error.Message}\n\n{error}";
        var root = new GameObject("ErrorScreen");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ScaleMode = ScaleMode.ConstantPixelSize;
        new GameObject("UICamera").AddComponent<Camera>().IsMain = true;
        Add(root, "Background", Vector2.Zero, Vector2.One, 0).AddComponent<Image>().Color = new Color(0.25f, 0.05f, 0.05f);
        var title = Add(root, "Title", new Vector2(0, 0.9f), Vector2.One, 16).AddComponent<Text>();
        title.Value = "The game stopped with an error. Ctrl+C copies it.";
        title.FontSize = 20;
        title.Color = new Color(1f, 0.8f, 0.3f);
        var text = Add(root, "Report", Vector2.Zero, new Vector2(1, 0.9f), 16).AddComponent<Text>();
        text.Value = report;
        text.FontSize = 14;
        text.RichText = false;
        root.AddComponent<ErrorScreen>()._report = report;
    }

    private static GameObject Add(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, float margin)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rect = go.AddComponent<UIRect>();
        rect.Set(anchorMin, anchorMax, new Vector2(0.5f), new Vector2(-2 * margin, -2 * margin), Vector2.Zero);
        return go;
    }

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(Key.C)) return;
        Logger.Log(Clipboard.SetText(_report) ? "error report copied to the clipboard" : "the clipboard refused the error report");
    }
}
