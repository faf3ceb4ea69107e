using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.MonoGame;
using Engine.Video;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Bench.Video;

/// <summary>
/// One window frame showing a new 1280x720 movie picture: the engine (picture copied from the decoder's buffer into the
/// movie texture, frame loop, upload, cover-fit draw, present) against MonoGame uploading the same bytes into a texture
/// and drawing it in a raw sprite batch. Needs a display (xvfb-run).
/// </summary>
public class MovieFrameBench
{
    private const int Width = 1280, Height = 720;
    private readonly byte[] _decoded = new byte[Width * Height * 4];
    private GameWindowHost _host = null!;
    private SpriteBatch _batch = null!;
    private XnaTexture _raw = null!;
    private PicturePlayer _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        Random.Shared.NextBytes(_decoded);
        Time.TargetFrameRate = 0;
        _host = new GameWindowHost(new WindowOptions { Width = Width, Height = Height, VSync = false, Resizable = false, Title = "Morvik bench" }, () => { });
        _host.RunOneFrame();
        _player = new PicturePlayer(_decoded);
        FullScreenMovie.Player = _player;
        var clip = Path.Combine(Path.GetTempPath(), "morvik-bench-clip.mp4");
        File.WriteAllBytes(clip, []);
        FullScreenMovie.Play(clip);
        _batch = new SpriteBatch(_host.GraphicsDevice);
        _raw = new XnaTexture(_host.GraphicsDevice, Width, Height);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Dispose();
        _batch.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawUploadAndDraw()
    {
        var device = _host.GraphicsDevice;
        _raw.SetData(_decoded);
        device.Clear(Xna.Color.Black);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
        _batch.Draw(_raw, new Xna.Rectangle(0, 0, Width, Height), Xna.Color.White);
        _batch.End();
        device.Present();
    }

    [Benchmark]
    public void EngineMovieFrame()
    {
        FrameLoop.RunFrame(1f / 60f);
        _host.GraphicsDevice.Present();
    }

    /// <summary>Hands the renderer a new picture every frame, copied the way the libvlc player copies its ready buffer.</summary>
    private sealed class PicturePlayer(byte[] decoded) : IMoviePlayer
    {
        private readonly PixelTexture _frame = new(Width, Height, "movie");
        public Engine.Texture? Frame => _frame;
        public void Play(string file, Action<string?> ended) { }
        public void Stop() { }
        public void Update()
        {
            decoded.CopyTo(MemoryMarshal.AsBytes(_frame.Pixels.AsSpan()));
            _frame.MarkChanged();
        }
        public void Dispose() { }
    }
}
