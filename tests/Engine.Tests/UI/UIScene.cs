using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with a 720x1280 screen and a canvas at scale 1 (canvas units are screen pixels).</summary>
public sealed class UIScene : IDisposable
{
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public UIInputDispatcher Dispatcher { get; }

    public UIScene(int width = 720, int height = 1280)
    {
        Host = new HeadlessHost();
        Input.Reset();
        GlyphFont.Reset();
        Screen.Width = width;
        Screen.Height = height;
        var root = new GameObject("UIRoot");
        Canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ConstantPixelSize;
        Dispatcher = new GameObject("EventSystem").AddComponent<UIInputDispatcher>();
        Canvas.UpdateLayout();
    }

    /// <summary>A child with a rectangle at a position (its centre, in canvas units from the canvas centre) and size.</summary>
    public GameObject Add(string name, Vector2 center, Vector2 size, GameObject? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent((parent ?? Canvas.GameObject).Transform, false);
        var rect = go.AddComponent<UIRect>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = center;
        return go;
    }

    public T Add<T>(string name, Vector2 center, Vector2 size, GameObject? parent = null) where T : Component, new() =>
        Add(name, center, size, parent).AddComponent<T>();

    /// <summary>Screen point of a canvas point (canvas centre is the screen centre).</summary>
    public Vector2 ToScreen(Vector2 canvasPoint) => canvasPoint + new Vector2(Engine.Screen.Width, Engine.Screen.Height) / 2;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step();
    }

    public void Dispose()
    {
        Input.Reset();
        Host.Dispose();
    }
}
