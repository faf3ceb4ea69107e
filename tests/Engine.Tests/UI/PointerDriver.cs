using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>Moves and presses the simulated mouse, one frame per action, in canvas coordinates of a <see cref="UIScene"/>.</summary>
public static class PointerDriver
{
    public static void MoveTo(this UIScene ui, Vector2 canvasPoint)
    {
        Input.SetPointer(ui.ToScreen(canvasPoint));
        ui.Step();
    }

    public static void Press(this UIScene ui, Vector2 canvasPoint)
    {
        Input.SetPointer(ui.ToScreen(canvasPoint));
        Input.SetMouseButton(0, true);
        ui.Step();
    }

    public static void Release(this UIScene ui, Vector2 canvasPoint)
    {
        Input.SetPointer(ui.ToScreen(canvasPoint));
        Input.SetMouseButton(0, false);
        ui.Step();
    }

    public static void Click(this UIScene ui, Vector2 canvasPoint)
    {
        ui.Press(canvasPoint);
        ui.Release(canvasPoint);
    }

    /// <summary>Presses at one point, moves in <paramref name="steps"/> frames to another and releases there.</summary>
    public static void Drag(this UIScene ui, Vector2 from, Vector2 to, int steps = 5)
    {
        ui.Press(from);
        for (var i = 1; i <= steps; i++) ui.MoveTo(Vector2.Lerp(from, to, (float)i / steps));
        ui.Release(to);
    }
}
