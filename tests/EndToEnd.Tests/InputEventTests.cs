using System.Numerics;
using Engine;
using Engine.MonoGame;
using Engine.UI;

namespace EndToEnd.Tests;

/// <summary>
/// Clicks and key taps far shorter than a frame, sent while the window is busy in a frame (a frame lasts 200 ms here):
/// every one reaches the engine once, and a button under the pointer is clicked once for each.
/// </summary>
[Collection(OneDisplay.Name)]
public class InputEventTests
{
    [Fact]
    public void Presses_shorter_than_a_frame_all_register_in_order()
    {
        // Each step's events all land between two frames of 200 ms.
        string[] steps = ["click 1", "key a", "click 1", "key F12", "click --repeat 2 --delay 1 1", "key a a", "click 1", "key F12"];
        const int Clicks = 5, KeyA = 3, KeyF12 = 2;
        int buttonDowns = 0, buttonUps = 0, aDowns = 0, aUps = 0, f12Downs = 0, buttonClicks = 0;
        var order = new List<string>();
        WindowSteps.Run(new WindowOptions { Title = "Morvik input test", Width = 360, Height = 240 }, () =>
        {
            Time.TargetFrameRate = 5;
            BuildButton().OnClick.AddListener(() => buttonClicks++);
        }, steps, _ =>
        {
            if (Input.GetMouseButtonDown(0)) { buttonDowns++; order.Add("down"); }
            if (Input.GetMouseButtonUp(0)) { buttonUps++; order.Add("up"); }
            if (Input.GetKeyDown(Key.A)) aDowns++;
            if (Input.GetKeyUp(Key.A)) aUps++;
            if (Input.GetKeyDown(Key.F12)) f12Downs++;
        });
        Assert.Equal((Clicks, Clicks, KeyA, KeyA, KeyF12), (buttonDowns, buttonUps, aDowns, aUps, f12Downs));
        Assert.Equal(Enumerable.Range(0, Clicks).SelectMany(_ => new[] { "down", "up" }), order);
        Assert.Equal(Clicks, buttonClicks);
    }

    private static Button BuildButton()
    {
        var root = new GameObject("UIRoot");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ScaleMode = ScaleMode.ConstantPixelSize;
        new GameObject("EventSystem").AddComponent<UIInputDispatcher>();
        var go = new GameObject("button");
        go.Transform.SetParent(root.Transform, false);
        var rect = go.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(200, 120);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }
}
