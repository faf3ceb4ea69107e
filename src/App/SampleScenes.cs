using System.Numerics;
using Engine;
using Engine.UI;

namespace App;

/// <summary>
/// The sample UI built in code: a menu whose start button loads the play scene, and a back button there.
/// Each scene has its own canvas and input dispatcher.
/// </summary>
public static class SampleScenes
{
    public const string Menu = "Menu";
    public const string Play = "Play";

    public static void Register()
    {
        SceneManager.Register(Menu, _ => Build("Morvik 示例 Sample", "开始 Start", new Color(0.13f, 0.2f, 0.45f), Play));
        SceneManager.Register(Play, _ => Build("游戏中 Playing", "返回 Back", new Color(0.1f, 0.45f, 0.2f), Menu));
    }

    private static void Build(string title, string buttonLabel, Color background, string next)
    {
        var root = new GameObject("UIRoot");
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 1;
        new GameObject("EventSystem").AddComponent<UIInputDispatcher>();
        var canvas = root.GetComponent<Canvas>()!;

        var bg = Child(canvas.GameObject, "Background").AddComponent<Image>();
        bg.Rect.Fill();
        bg.Color = background;

        var heading = Child(canvas.GameObject, "Title").AddComponent<Text>();
        heading.Rect.Set(new Vector2(0.5f, 0.75f), new Vector2(0.5f, 0.75f), new Vector2(0.5f), new Vector2(640, 120), Vector2.Zero);
        heading.Value = title;
        heading.FontSize = 56;
        heading.Alignment = TextAlignment.Center;

        var buttonGo = Child(canvas.GameObject, "Button");
        var frame = buttonGo.AddComponent<Image>();
        frame.Sprite = RoundedFrame;
        frame.Type = ImageType.Sliced;
        frame.Color = new Color(1f, 0.75f, 0.2f);
        frame.Rect.SizeDelta = new Vector2(360, 120);
        var button = buttonGo.AddComponent<Button>();
        button.OnClick.AddListener(() =>
        {
            Logger.Log($"scene {next}");
            SceneManager.LoadScene(next);
        });
        var label = Child(buttonGo, "Label").AddComponent<Text>();
        label.Rect.Fill();
        label.Value = buttonLabel;
        label.FontSize = 44;
        label.Alignment = TextAlignment.Center;
        label.Color = new Color(0.2f, 0.1f, 0f);
        label.RaycastTarget = false;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<UIRect>();
        return go;
    }

    private static Sprite RoundedFrame { get; } = BuiltinSprites.RoundedRect();
}
