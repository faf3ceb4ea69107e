using System.Diagnostics;
using Engine.MonoGame.Video;
using Engine.Video;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Engine.MonoGame;

/// <summary>
/// The engine in a desktop window: each drawn frame feeds input, runs one engine frame (whose render phase draws the
/// scene through the GPU renderer) and presents it. Movies play through libvlc while the window is open. F12 saves a
/// screenshot when a screenshot folder is set; F3 shows the dev overlay.
/// </summary>
public sealed class GameWindowHost : Game
{
    private readonly WindowOptions _options;
    private readonly Action _startup;
    private readonly GraphicsDeviceManager _graphics;
    private MonoGameInputFeed? _input;
    private readonly Stopwatch _clock = new();
    private MonoGameRenderer? _renderer;
    private VlcMoviePlayer? _movies;
    private DevOverlay? _overlay;
    private int _frames;
    private int _appliedFrameRate;

    /// <param name="startup">Builds the first scene once the window and the main thread are ready.</param>
    public GameWindowHost(WindowOptions options, Action startup)
    {
        _options = options;
        _startup = startup;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = options.VSync,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        Window.Title = options.Title;
        Window.AllowUserResizing = options.Resizable;
        IsMouseVisible = true;
        Window.TextInput += (_, e) => Input.AddText(e.Character);
        Window.ClientSizeChanged += (_, _) => SyncScreenSize();
        Activated += (_, _) => AppLifecycle.SetPaused(false);
        Deactivated += (_, _) => AppLifecycle.SetPaused(true);
        Exiting += (_, _) => AppLifecycle.Quit();
    }

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls => _renderer?.DrawCalls ?? 0;

    /// <summary>The dev overlay, once the window is up.</summary>
    public DevOverlay? Overlay => _overlay;

    /// <summary>Called after every frame is drawn, before it is presented (frame probes, benchmarks).</summary>
    public event Action<GameWindowHost>? FrameDrawn;

    protected override void Initialize()
    {
        base.Initialize();
        MainThread.Claim();
        _input = new MonoGameInputFeed();
        ApplyFrameRate();
        SyncScreenSize();
        SystemFonts.Install();
        _renderer = new MonoGameRenderer(GraphicsDevice);
        _overlay = new DevOverlay(_options.DevOverlayHost, _options.DevOverlayShown);
        FullScreenMovie.Player = _movies = new VlcMoviePlayer();
        try { _startup(); }
        catch (Exception e) { ErrorScreen.Show(e); }
        FrameLoop.Rendering += RenderScene;
        _clock.Start();
    }

    private void ApplyFrameRate()
    {
        _appliedFrameRate = Time.TargetFrameRate;
        IsFixedTimeStep = Time.TargetFrameRate > 0;
        if (IsFixedTimeStep) TargetElapsedTime = TimeSpan.FromSeconds(1.0 / Time.TargetFrameRate);
    }

    private void SyncScreenSize()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        Screen.Width = bounds.Width;
        Screen.Height = bounds.Height;
        if (_graphics.PreferredBackBufferWidth != bounds.Width || _graphics.PreferredBackBufferHeight != bounds.Height)
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
    }

    protected override void Update(GameTime gameTime) { }

    protected override void Draw(GameTime gameTime)
    {
        var dt = (float)_clock.Elapsed.TotalSeconds;
        _clock.Restart();
        _input!.Poll(Screen.Height);
        if (Time.TargetFrameRate != _appliedFrameRate) ApplyFrameRate();
        try { FrameLoop.RunFrame(dt); }
        catch (Exception e)
        {
            ErrorScreen.Show(e);
            FrameLoop.Rendering += RenderScene;
        }
        if (_options.MaxFrames > 0 && ++_frames >= _options.MaxFrames) Exit();
    }

    private void RenderScene()
    {
        SceneRenderer.Render(_renderer!);
        FrameDrawn?.Invoke(this);
        if (Input.HostKeyDown(Key.F12) && _options.ScreenshotFolder is { } folder)
            SaveScreenshot(Path.Combine(folder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
        _overlay!.Frame(Time.UnscaledDeltaTime, _renderer!.DrawCalls, _renderer, Screen.Width, Screen.Height);
    }

    /// <summary>Draws the scene into an offscreen GPU target and reads it back (row 0 at the top).</summary>
    public PixelTexture RenderToTexture()
    {
        int w = Screen.Width, h = Screen.Height;
        using var target = new RenderTarget2D(GraphicsDevice, w, h);
        GraphicsDevice.SetRenderTarget(target);
        SceneRenderer.Render(_renderer!);
        GraphicsDevice.SetRenderTarget(null);
        return ReadBack(w, h, target.GetData);
    }

    /// <summary>Writes the frame just drawn as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        var w = GraphicsDevice.PresentationParameters.BackBufferWidth;
        var h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        var frame = ReadBack(w, h, GraphicsDevice.GetBackBufferData);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        ImageCodec.SavePng(path, w, h, frame.Pixels);
        Logger.Log($"screenshot {path}");
    }

    private static PixelTexture ReadBack(int w, int h, Action<XnaColor[]> read)
    {
        var data = new XnaColor[w * h];
        read(data);
        var frame = new PixelTexture(w, h, "frame");
        for (var i = 0; i < data.Length; i++) frame.Pixels[i] = new Rgba32(data[i].R, data[i].G, data[i].B, 255);
        return frame;
    }

    protected override void UnloadContent()
    {
        FrameLoop.Rendering -= RenderScene;
        ReleaseMovies();
        _renderer?.Dispose();
        base.UnloadContent();
    }

    // A window disposed without running to its exit gets no UnloadContent; libvlc must stop either way.
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            ReleaseMovies();
            _input?.Dispose();
            _overlay?.Dispose();
        }
        base.Dispose(disposing);
    }

    private void ReleaseMovies()
    {
        if (_movies is not null && ReferenceEquals(FullScreenMovie.Player, _movies)) FullScreenMovie.Player = new HeadlessMoviePlayer();
        _movies = null;
    }
}
