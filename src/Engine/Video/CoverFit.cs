namespace Engine.Video;

/// <summary>Scales a picture to fill a screen keeping its aspect ratio, cropping the overflow evenly on both sides.</summary>
public static class CoverFit
{
    /// <summary>The part of the picture that shows, in texture coordinates (0 to 1, row 0 at the top).</summary>
    public static RectF VisibleUv(int pictureWidth, int pictureHeight, float screenWidth, float screenHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || screenWidth <= 0 || screenHeight <= 0) return new RectF(0, 0, 1, 1);
        var scale = MathF.Max(screenWidth / pictureWidth, screenHeight / pictureHeight);
        var u = MathF.Min(1f, screenWidth / scale / pictureWidth);
        var v = MathF.Min(1f, screenHeight / scale / pictureHeight);
        return new RectF((1 - u) / 2, (1 - v) / 2, u, v);
    }
}
