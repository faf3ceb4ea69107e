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
    }

    private static List<SpriteRenderer> Live => EngineContext.Current.Get<State>().Live;
    private static HashSet<Scene> LoadedScenes => EngineContext.Current.Get<State>().LoadedScenes;
    private static ref long _enableCount => ref EngineContext.Current.Get<State>().EnableCount;
    private long _enabledAt;
    private readonly MeshVertex[] _screen = new MeshVertex[4];
    private static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }

    protected override void OnEnable()
    {
        _enabledAt = ++_enableCount;
        Live.Add(this);
    }
    protected override void OnDisable() => Live.Remove(this);

    /// <summary>Draws every enabled sprite renderer through the camera.</summary>
    internal static void DrawAll(IRenderer renderer, Camera camera)
    {
        if (Live.Count == 0) return;
        LoadedScenes.Clear();
        LoadedScenes.UnionWith(SceneManager.LoadedScenes);
        // Objects left over from an engine reset are not in a loaded scene.
        Live.RemoveAll(static r => r.IsDestroyed || !r.IsAttached || !LoadedScenes.Contains(r.GameObject.Scene));
        Live.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a._enabledAt.CompareTo(b._enabledAt));
        renderer.SetClip(null);
        foreach (var r in Live) r.Draw(renderer, camera);
    }

    private void Draw(IRenderer renderer, Camera camera)
    {
        if (Sprite is not { } sprite) return;
        var size = sprite.Size() / sprite.PixelsPerUnit;
        var min = -sprite.Pivot * size;
        var max = min + size;
        var color = (Rgba32)Color;
        Span<Vector2> corners = [min, new(min.X, max.Y), max, new(max.X, min.Y)];
        Span<Vector2> fractions = [Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX];
        var m = Transform.LocalToWorld;
        for (var i = 0; i < 4; i++)
        {
            var world = Vector3.Transform(new Vector3(corners[i], 0), m);
            var screen = camera.WorldToScreenPoint(world);
            if (screen.Z <= 0) return; // behind the camera
            _screen[i] = new MeshVertex(new Vector3(screen.X, screen.Y, 0), color, sprite.UvAt(fractions[i].X, fractions[i].Y));
        }
        renderer.DrawMesh(sprite.Texture, _screen, QuadIndices);
    }
}
