using System.Numerics;

namespace Engine;

/// <summary>
/// Projects the scene onto the screen. The camera looks along its local +Z with +Y up; screen points are pixels from the
/// bottom-left corner with z the distance in front of the camera; viewport points run from 0 to 1.
/// </summary>
public sealed class Camera : Component
{
    private sealed class State { public readonly List<Camera> Active = []; }
    private static List<Camera> Active => EngineContext.Current.Get<State>().Active;

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view height in world units, for orthographic projection.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for perspective projection.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }

    /// <summary>Marks the camera that <see cref="Main"/> returns.</summary>
    public bool IsMain { get; set; }

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>The enabled camera marked main, else the first enabled camera, else null.</summary>
    public static Camera? Main => Active.FirstOrDefault(c => c.IsMain) ?? Active.FirstOrDefault();

    public static IReadOnlyList<Camera> AllEnabled => Active;

    protected override void OnEnable() => Active.Add(this);

    protected override void OnDisable() => Active.Remove(this);

    public Vector3 WorldToViewportPoint(Vector3 world) => LocalToViewportPoint(Transform.InverseTransformPoint(world));

    /// <summary>A point in the camera's own space as a screen point: lets a renderer invert the camera once per frame.</summary>
    internal Vector3 LocalToScreenPoint(Vector3 local) => ViewportToScreenPoint(LocalToViewportPoint(local));

    /// <summary>For an orthographic camera, <see cref="LocalToScreenPoint"/> as a matrix (z, the distance, is kept); null for perspective.</summary>
    internal Matrix4x4? OrthographicLocalToScreen
    {
        get
        {
            if (!Orthographic) return null;
            var (hx, hy) = HalfExtents(0);
            return Matrix4x4.CreateScale(PixelWidth * 0.5f / hx, PixelHeight * 0.5f / hy, 1) * Matrix4x4.CreateTranslation(PixelWidth * 0.5f, PixelHeight * 0.5f, 0);
        }
    }

    private Vector3 LocalToViewportPoint(Vector3 v)
    {
        var (hx, hy) = HalfExtents(v.Z);
        return new Vector3((v.X / hx + 1f) * 0.5f, (v.Y / hy + 1f) * 0.5f, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (hx, hy) = HalfExtents(viewport.Z);
        var local = new Vector3((viewport.X * 2f - 1f) * hx, (viewport.Y * 2f - 1f) * hy, viewport.Z);
        return Transform.TransformPoint(local);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(PixelWidth == 0 ? 0 : screen.X / PixelWidth, PixelHeight == 0 ? 0 : screen.Y / PixelHeight, screen.Z);

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(screen with { Z = NearClip });
        var far = ScreenToWorldPoint(screen with { Z = NearClip + 1f });
        return new Ray(near, far - near);
    }

    private (float X, float Y) HalfExtents(float distance)
    {
        var hy = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * MathF.PI / 360f) * distance;
        if (hy == 0) hy = float.Epsilon;
        return (hy * Aspect, hy);
    }

    internal static void ResetAll() => Active.Clear();
}
