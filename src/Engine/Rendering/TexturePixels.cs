using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The decoded pixels of any texture: a pixel texture's own, or a PNG texture's, decoded once and kept with it.</summary>
public static class TexturePixels
{
    private static readonly ConditionalWeakTable<Texture2D, PixelTexture> Decoded = new();

    /// <summary>The texture as pixels; a PNG that does not decode gives a magenta pixel texture and a logged error.</summary>
    public static PixelTexture Of(Texture texture) => texture switch
    {
        PixelTexture p => p,
        Texture2D png => Decoded.GetValue(png, Decode),
        _ => throw new NotSupportedException($"texture type {texture.GetType().Name}"),
    };

    private static PixelTexture Decode(Texture2D png)
    {
        try { return ImageCodec.Decode(png.EncodedBytes.Span, png.Name); }
        catch (Exception e)
        {
            Logger.LogError($"texture {png.Name}: {e.Message}");
            var missing = new PixelTexture(Math.Max(1, png.Width), Math.Max(1, png.Height), png.Name);
            Array.Fill(missing.Pixels, new Rgba32(255, 0, 255));
            return missing;
        }
    }
}
