using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a sprite in the world, seen through the main camera (under the UI): its size is the sprite's pixels divided by
/// its pixels per unit, centred on the sprite's pivot. Higher sorting orders draw later; equal orders keep the order they were enabled in.
/// </summary>
public sealed class SpriteRenderer : Component
{
    private sealed class State
    {
        public readonly List<SpriteRenderer> Live = [];
        public readonly HashSet<Scene> LoadedScenes = [];
        public long EnableCount;
        public bool Unsorted;
    }

    private static List<SpriteRenderer> Live => EngineContext.Current.Get<State>().Live;
    private static HashSet<Scene> LoadedScenes => EngineContext.Current.Get<State>().LoadedScenes;
    private static ref long _enableCount => ref EngineContext.Current.Get<State>().EnableCount;
    private long _enabledAt;
    private readonly MeshVertex[] _screen = new MeshVertex[4];
    private static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];

    // Set when the drawing order may have changed, so that still frames skip the sort.
    private static ref bool _unsorted => ref EngineContext.Current.Get<State>().Unsorted;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) { _sortingOrder = value; _unsorted = true; } } }
    private int _sortingOrder;

    protected override void OnEnable()
    {
        _enabledAt = ++_enableCount;
        Live.Add(this);
        _unsorted = true;
    }
    protected override void OnDisable() => NewestFirst.Remove(Live, this);

    /// <summary>Draws every enabled sprite renderer through the camera.</summary>
    internal static void DrawAll(IRenderer renderer, Camera camera)
    {
        if (Live.Count == 0) return;
        LoadedScenes.Clear();
        LoadedScenes.UnionWith(SceneManager.LoadedScenes);
        // Objects left over from an engine reset are not in a loaded scene.
        Live.RemoveAll(static r => r.IsDestroyed || !r.IsAttached || !LoadedScenes.Contains(r.GameObject.Scene));
        if (_unsorted)
        {
            Live.Sort(static (a, b) => a._sortingOrder != b._sortingOrder ? a._sortingOrder.CompareTo(b._sortingOrder) : a._enabledAt.CompareTo(b._enabledAt));
            _unsorted = false;
        }
        renderer.SetClip(null);
        // World to camera space, or for an orthographic camera straight to screen pixels: one matrix per sprite.
        var view = camera.Transform.WorldToLocal;
        var toScreen = camera.OrthographicLocalToScreen is { } ortho ? view * ortho : (Matrix4x4?)null;
        foreach (var r in Live) r.Draw(renderer, camera, toScreen ?? view, toScreen is not null);
    }

    private void Draw(IRenderer renderer, Camera camera, Matrix4x4 view, bool viewIsScreen)
    {
        if (Sprite is not { } sprite) return;
        var size = sprite.Size() / sprite.PixelsPerUnit;
        var min = -sprite.Pivot * size;
        var max = min + size;
        var color = (Rgba32)Color;
        Span<Vector2> corners = [min, new(min.X, max.Y), max, new(max.X, min.Y)];
        var uv00 = sprite.UvAt(0, 0);
        var uv11 = sprite.UvAt(1, 1);
        Span<Vector2> uvs = [uv00, new(uv00.X, uv11.Y), uv11, new(uv11.X, uv00.Y)];
        var m = Transform.LocalToWorld * view;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var local = Vector3.Transform(new Vector3(corners[i], 0), m);
            var screen = viewIsScreen ? local : camera.LocalToScreenPoint(local);
            if (screen.Z <= 0) return; // behind the camera
            var xy = new Vector2(screen.X, screen.Y);
            lo = Vector2.Min(lo, xy);
            hi = Vector2.Max(hi, xy);
            _screen[i] = new MeshVertex(new Vector3(screen.X, screen.Y, 0), color, uvs[i]);
        }
        // Off screen: nothing to copy or rasterise.
        if (hi.X < 0 || hi.Y < 0 || lo.X > Screen.Width || lo.Y > Screen.Height) return;
        renderer.DrawMesh(sprite.Texture, _screen, QuadIndices);
    }
}
