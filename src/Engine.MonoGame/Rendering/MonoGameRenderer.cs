using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.MonoGame;

/// <summary>
/// Draws engine meshes on the GPU. Consecutive meshes with the same texture and clip go out as one draw call.
/// Engine textures are uploaded on first use and again whenever their pixels change.
/// </summary>
public sealed class MonoGameRenderer : IRenderer, IDisposable
{
    // A batch holds as many quads as MonoGame's sprite batch puts in one draw (16-bit indices allow 65,536 vertices,
    // but draws that large cost the software rasteriser more than several smaller ones).
    private const int MaxVertices = short.MaxValue / 6 * 4;
    private readonly GraphicsDevice _device;
    private readonly SpriteEffect _effect;
    private readonly RasterizerState _clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly RasterizerState _unclipped = new() { CullMode = CullMode.None };
    private readonly List<XnaTexture> _uploaded = [];
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[4096];
    private short[] _indices = new short[6144];
    private int _vertexCount, _indexCount;
    private Texture? _batchTexture;
    private RectF? _clip;
    private int _height;

    public MonoGameRenderer(GraphicsDevice device)
    {
        if (System.Runtime.CompilerServices.Unsafe.SizeOf<MeshVertex>() != VertexPositionColorTexture.VertexDeclaration.VertexStride)
            throw new InvalidOperationException("MeshVertex no longer matches the GPU vertex layout");
        _device = device;
        _effect = new SpriteEffect(device);
    }

    /// <summary>Draw calls issued in the last frame.</summary>
    public int DrawCalls { get; private set; }

    public void BeginFrame(int width, int height, Color clear)
    {
        _height = height;
        DrawCalls = 0;
        _device.Clear(new Xna.Color(clear.R, clear.G, clear.B, clear.A));
        // The sprite batch's own effect: under a software rasteriser it draws the same quads in clearly less time than
        // the general effect. Screen pixels with y up, as the engine gives them, go to the viewport's pixels with y
        // down; depth is flattened to 0 so that vertices are copied as they come (with their z) and none is clipped by it.
        var viewport = _device.Viewport;
        float sx = viewport.Width / (float)Math.Max(1, width), sy = viewport.Height / (float)Math.Max(1, height);
        _effect.TransformMatrix = new Xna.Matrix(sx, 0, 0, 0, 0, -sy, 0, 0, 0, 0, 0, 0, 0, viewport.Height, 0, 1);
        _device.BlendState = BlendState.NonPremultiplied;
        _device.DepthStencilState = DepthStencilState.None;
        _clip = null;
    }

    public void SetClip(RectF? clip)
    {
        if (clip == _clip) return;
        Flush();
        _clip = clip;
    }

    public void DrawMesh(Texture texture, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (vertices.Length > MaxVertices) throw new ArgumentException($"mesh of {vertices.Length} vertices is larger than {MaxVertices}");
        if (texture != _batchTexture || _vertexCount + vertices.Length > MaxVertices) Flush();
        _batchTexture = texture;
        EnsureCapacity(vertices.Length, indices.Length);
        var baseIndex = _vertexCount;
        // The engine's vertex has the GPU vertex's layout (position, RGBA bytes, uv): one block copy.
        MemoryMarshal.Cast<MeshVertex, VertexPositionColorTexture>(vertices).CopyTo(_vertices.AsSpan(_vertexCount));
        _vertexCount += vertices.Length;
        var into = _indices.AsSpan(_indexCount, indices.Length);
        for (var i = 0; i < into.Length; i++) into[i] = (short)(ushort)(baseIndex + indices[i]);
        _indexCount += indices.Length;
    }

    public void EndFrame() => Flush();

    private void EnsureCapacity(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length)
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }

    private void Flush()
    {
        if (_indexCount == 0 || _batchTexture is null)
        {
            _vertexCount = _indexCount = 0;
            return;
        }
        if (_clip is { } c)
        {
            _device.RasterizerState = _clipped;
            var top = (int)MathF.Floor(_height - c.YMax);
            _device.ScissorRectangle = new Xna.Rectangle((int)MathF.Floor(c.X), top,
                Math.Max(0, (int)MathF.Ceiling(c.Width)), Math.Max(0, (int)MathF.Ceiling(c.Height)));
        }
        else
            _device.RasterizerState = _unclipped;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        var texture = Upload(_batchTexture);
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            // After the pass, which binds the effect's own (empty) texture parameter.
            _device.Textures[0] = texture;
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3);
        }
        DrawCalls++;
        _vertexCount = _indexCount = 0;
    }

    private XnaTexture Upload(Texture texture)
    {
        var pixels = TexturePixels.Of(texture);
        // A texture drawn by an earlier window (shared ones such as the white pixel) carries that window's upload: make our own.
        if (texture.RendererData is GpuTexture gpu && gpu.Owner == this && gpu.Version == pixels.Version) return gpu.Texture;
        if (texture.RendererData is not GpuTexture existing || existing.Owner != this)
        {
            existing = new GpuTexture(this, new XnaTexture(_device, pixels.Width, pixels.Height));
            texture.RendererData = existing;
            _uploaded.Add(existing.Texture);
        }
        existing.Texture.SetData(pixels.Pixels);
        existing.Version = pixels.Version;
        return existing.Texture;
    }

    public void Dispose()
    {
        foreach (var t in _uploaded) t.Dispose();
        _effect.Dispose();
        _clipped.Dispose();
        _unclipped.Dispose();
    }

    private sealed class GpuTexture(MonoGameRenderer owner, XnaTexture texture)
    {
        public MonoGameRenderer Owner { get; } = owner;
        public XnaTexture Texture { get; } = texture;
        public int Version { get; set; } = -1;
    }
}
