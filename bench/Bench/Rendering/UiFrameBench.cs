using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.MonoGame;
using Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Bench.Rendering;

/// <summary>
/// One 1280x720 window frame of Images 10x10 images (all on screen, overlapping in layers of 5,000) and 2,000 text
/// glyphs through the engine (frame loop, canvas layout, renderer, present) against MonoGame drawing the same quads
/// from the same textures in a raw sprite batch. The engine reaches the raw batch's image count at 60 fps times the
/// inverse of its ratio. Needs a display (xvfb-run).
/// </summary>
public class UiFrameBench
{
    private const int Texts = 40, GlyphsPerText = 50;

    [Params(10_000, 20_000, 30_000)]
    public int Images { get; set; }
    private GameWindowHost _host = null!;
    private SpriteBatch _batch = null!;
    private readonly List<(XnaTexture Texture, Xna.Vector2 Position, Xna.Vector2 Scale, Xna.Rectangle Source, Xna.Color Color)> _quads = [];

    [GlobalSetup]
    public void Setup()
    {
        Time.TargetFrameRate = 0;
        _host = new GameWindowHost(new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false, Title = "Morvik bench" }, BuildScene);
        _host.RunOneFrame();
        _batch = new SpriteBatch(_host.GraphicsDevice);
        CollectQuads();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _batch.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawSpriteBatch()
    {
        var device = _host.GraphicsDevice;
        device.Clear(Xna.Color.Black);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp);
        foreach (var q in _quads) _batch.Draw(q.Texture, q.Position, q.Source, q.Color, 0f, Xna.Vector2.Zero, q.Scale, SpriteEffects.None, 0f);
        _batch.End();
        device.Present();
    }

    [Benchmark]
    public void EngineFrame()
    {
        FrameLoop.RunFrame(1f / 60f);
        _host.GraphicsDevice.Present();
    }

    /// <summary>The engine's CPU share of a frame: the canvas layout pass alone.</summary>
    [Benchmark]
    public void LayoutPass() => Canvas.All[0].UpdateLayout();

    /// <summary>The engine's CPU share of a frame: walking and submitting every graphic to a renderer that draws nothing.</summary>
    [Benchmark]
    public void DrawTraversal() => SceneRenderer.Render(Null);

    private static readonly NullRenderer Null = new();

    private sealed class NullRenderer : IRenderer
    {
        public void BeginFrame(int width, int height, Color clear) { }
        public void SetClip(RectF? clip) { }
        public void DrawMesh(Engine.Texture texture, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices) { }
        public void EndFrame() { }
    }

    private void BuildScene()
    {
        var root = new GameObject("UIRoot");
        root.AddComponent<CanvasScaler>().ScaleMode = ScaleMode.ConstantPixelSize;
        var dot = BuiltinSprites.RoundedRect(16, 4);
        for (var i = 0; i < Images; i++)
        {
            var image = UiChild.Add<Image>(root, new Vector2(-632 + i % 100 * 12.8f, -352 + i / 100 % 50 * 14f), new Vector2(10, 10));
            image.Sprite = dot;
            image.Color = new Color(i % 7 / 7f, i % 11 / 11f, 0.8f);
        }
        for (var t = 0; t < Texts; t++)
        {
            var text = UiChild.Add<Text>(root, new Vector2(-320 + t % 2 * 640, -340 + t / 2 * 34f), new Vector2(620, 30));
            text.Value = new string([.. Enumerable.Range(0, GlyphsPerText).Select(i => (char)('A' + (i + t) % 26))]);
            text.FontSize = 14;
            text.Wrap = false;
        }
    }

    /// <summary>The engine's quads as screen rectangles with their texture regions, for the raw batch.</summary>
    private void CollectQuads()
    {
        var textures = new Dictionary<Engine.Texture, XnaTexture>();
        var height = Engine.Screen.Height;
        foreach (var g in GameObject.Find("UIRoot")!.GetComponentsInChildren<Graphic>())
        {
            var source = g.MainTexture;
            if (!textures.TryGetValue(source, out var xna))
            {
                var pixels = TexturePixels.Of(source);
                xna = new XnaTexture(_host.GraphicsDevice, pixels.Width, pixels.Height);
                xna.SetData(pixels.Pixels);
                textures[source] = xna;
            }
            var m = g.Transform.LocalToWorld;
            var mesh = g.Mesh;
            for (var q = 0; q + 3 < mesh.VertexCount; q += 4)
            {
                var min = Vector3.Transform(mesh[q].Position, m);
                var max = Vector3.Transform(mesh[q + 2].Position, m);
                if (max.X <= min.X) continue;
                var uvMin = mesh[q + 1].Uv; // top left
                var uvMax = mesh[q + 3].Uv; // bottom right
                var c = mesh[q].Color;
                var src = new Xna.Rectangle((int)MathF.Round(uvMin.X * xna.Width), (int)MathF.Round(uvMin.Y * xna.Height),
                    (int)MathF.Round((uvMax.X - uvMin.X) * xna.Width), (int)MathF.Round((uvMax.Y - uvMin.Y) * xna.Height));
                // The same quad: float position and a scale from the source size to the quad's size.
                _quads.Add((xna, new Xna.Vector2(min.X, height - max.Y),
                    new Xna.Vector2((max.X - min.X) / Math.Max(1, src.Width), (max.Y - min.Y) / Math.Max(1, src.Height)), src,
                    new Xna.Color(c.R, c.G, c.B, c.A)));
            }
        }
    }
}
