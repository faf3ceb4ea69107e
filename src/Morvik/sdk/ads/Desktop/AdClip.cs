using System.Numerics;
using Engine;
using Engine.UI;
using Engine.Video;

namespace Vorlane;

/// <summary>The latest picture of the movie player, fitted into the rectangle (cropped to keep its aspect); plain colour until one arrives.</summary>
public sealed class AdClip : Graphic
{
    private (int Width, int Height) _fittedFor;

    public override Texture MainTexture => FullScreenMovie.Player.Frame ?? PixelTexture.White;

    /// <summary>Refits when the picture's size changes; the overlay calls it every frame the clip plays.</summary>
    public void Refresh()
    {
        var frame = FullScreenMovie.Player.Frame;
        var size = frame == null ? default : (frame.Width, frame.Height);
        if (size != _fittedFor) SetDirty();
    }

    protected override void Fill(MeshBuilder mesh)
    {
        var r = Rect.Rect;
        var frame = FullScreenMovie.Player.Frame;
        _fittedFor = frame == null ? default : (frame.Width, frame.Height);
        var uv = frame == null ? new RectF(0, 0, 1, 1) : CoverFit.VisibleUv(frame.Width, frame.Height, r.Width, r.Height);
        // Picture rows run downwards, the rectangle's y upwards.
        mesh.AddQuad(r.Min, r.Max, new Vector2(uv.X, uv.YMax), new Vector2(uv.XMax, uv.Y), (Rgba32)Color);
    }
}
