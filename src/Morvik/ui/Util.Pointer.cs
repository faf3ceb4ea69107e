using System.Numerics;
using Engine;
using Engine.UI;

namespace morvik;

public static partial class Util
{
    /// <summary>The mouse position as a point in the canvas's own units (relative to its centre).</summary>
    public static Vector2 GetPointer(Canvas canvas) => canvas.ScreenToLocal(Input.MousePosition);

    /// <summary>Whether the pointer is over UI: the mouse on desktop (with fewer than two touches), else touch 0; false with no touch.</summary>
    public static bool ClickOnUI()
    {
        if (!Platform.IsMobile && Input.TouchCount < 2) return UIInputDispatcher.IsOverUI(Input.MousePosition);
        return Input.TouchCount > 0 && UIInputDispatcher.IsOverUI(Input.GetTouch(0).Position);
    }
}
