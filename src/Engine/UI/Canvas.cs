using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree. Its rectangle covers the screen (divided by the scaler's scale) and its world space is
/// screen pixels, so everything below it draws and hit-tests in pixels. Canvases draw in ascending sort order.
/// </summary>
public sealed class Canvas : Component
{
    private sealed class State { public readonly List<Canvas> Live = [], Ordered = []; }
    private static List<Canvas> Live => EngineContext.Current.Get<State>().Live;
    private static List<Canvas> Ordered => EngineContext.Current.Get<State>().Ordered;

    /// <summary>Canvases with a higher order draw later, on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>The camera that screen points are converted with (for scripts); the canvas itself always covers the screen.</summary>
    public Camera? WorldCamera { get; set; }

    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas covers the whole screen opaquely: the scene and the canvases below it are not drawn.</summary>
    public bool HidesBelow { get; set; }

    /// <summary>Enabled canvases in drawing order.</summary>
    public static IReadOnlyList<Canvas> All
    {
        get
        {
            Live.RemoveAll(static c => !c.IsInLoadedScene());
            // Stable insertion sort: canvases of equal order keep the order they were enabled in.
            Ordered.Clear();
            foreach (var c in Live)
            {
                var at = Ordered.Count;
                while (at > 0 && Ordered[at - 1].SortOrder > c.SortOrder) at--;
                Ordered.Insert(at, c);
            }
            return Ordered;
        }
    }

    public UIRect Rect => GameObject.Rect!;

    protected override void OnCreate()
    {
        if (GetComponent<UIRect>() is null) GameObject.AddComponent<UIRect>();
        FitScreen();
    }

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    private long _laidOutFrame = -1;

    protected override void OnLateUpdate() => UpdateLayout();

    /// <summary>Lays out unless that already happened this frame (the renderer calls this before drawing).</summary>
    public void EnsureLayout()
    {
        if (_laidOutFrame != Time.FrameCount) UpdateLayout();
    }

    /// <summary>Fits the screen, then lays out rectangles, layout groups and fitters below the canvas.</summary>
    public void UpdateLayout()
    {
        _laidOutFrame = Time.FrameCount;
        FitScreen();
        LayoutSystem.Run(Rect);
    }

    private void FitScreen()
    {
        var scaler = GetComponent<CanvasScaler>();
        ScaleFactor = scaler?.ComputeScale(Screen.Width, Screen.Height) ?? 1f;
        if (ScaleFactor <= 0) ScaleFactor = 1f;
        var rect = Rect;
        rect.SizeOverride = new Vector2(Screen.Width, Screen.Height) / ScaleFactor;
        rect.Pivot = new Vector2(0.5f);
        // Written only on change, so a still canvas keeps its cached world matrices.
        var scale = new Vector3(ScaleFactor, ScaleFactor, 1);
        var center = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        if (Transform.LocalPosition != center) Transform.LocalPosition = center;
    }

    /// <summary>A screen point in the canvas's own units, relative to its centre.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => Rect.WorldToLocal(screen);

    /// <summary>The canvas an object draws on: the nearest canvas among it and its ancestors.</summary>
    public static Canvas? Of(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    internal static void ResetAll() => Live.Clear();
}
