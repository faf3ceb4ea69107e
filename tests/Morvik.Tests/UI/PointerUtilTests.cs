/*
 * Checks how Util turns the screen pointer into canvas units and decides whether it is over UI,
 * first with a mouse and then with touches on a phone platform, stepping the scene after each
 * input change.
 */
using System.Numerics;
using Engine;
using Engine.Tests.UI;
using Engine.UI;
using morvik;

namespace Morvik.Tests.UI;

public class PointerUtilTests
{
    [Fact]
    public void Pointer_is_converted_into_canvas_units_and_over_ui_is_tested_by_platform()
    {
        using var ui = new UIScene(720, 1280);
        var scaler = ui.Canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = ScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 2;
        // At scale 2 the panel covers 100 by 100 pixels around (360, 640), so (400, 620) hits it
        // and (10, 10) does not.
        ui.Add<Image>("panel", new Vector2(0, 0), new Vector2(50, 50));
        ui.Step();

        Input.SetPointer(new Vector2(360 + 40, 640 - 20)); // 20, -10 canvas units from the centre at scale 2
        ui.Step();
        Assert.Equal(new Vector2(20, -10), Util.GetPointer(ui.Canvas));
        Assert.True(Util.ClickOnUI());
        Input.SetPointer(new Vector2(10, 10));
        ui.Step();
        Assert.False(Util.ClickOnUI());

        // On a phone the finger counts, and no finger means not over UI.
        Platform.Kind = PlatformKind.Android;
        // Stops the mouse from standing in for a finger; the pointer then rests on the panel and
        // still does not count.
        Input.TouchFromMouse = false;
        Input.SetPointer(new Vector2(360, 640));
        ui.Step();
        Assert.False(Util.ClickOnUI());
        Input.SetTouches([new Touch(0, new Vector2(360, 640), Vector2.Zero, TouchPhase.Began)]);
        ui.Step();
        Assert.True(Util.ClickOnUI());
    }
}
