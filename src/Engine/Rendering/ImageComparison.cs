namespace Engine;

/// <summary>Compares two images for golden-image tests.</summary>
public static class ImageComparison
{
    /// <summary>
    /// Similarity in 0..1: one minus the mean absolute channel difference over all pixels (alpha included).
    /// Images of different sizes have similarity 0.
    /// </summary>
    public static double Similarity(int width, int height, ReadOnlySpan<Rgba32> a, PixelTexture b)
    {
        if (b.Width != width || b.Height != height || a.Length != b.Pixels.Length) return 0;
        long diff = 0;
        for (var i = 0; i < a.Length; i++)
        {
            var p = a[i];
            var q = b.Pixels[i];
            diff += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) + Math.Abs(p.A - q.A);
        }
        return 1.0 - diff / (255.0 * 4 * a.Length);
    }
}
