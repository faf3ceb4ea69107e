namespace Engine.Tests.Scene;

/// <summary>A component that writes every lifecycle callback it receives into a shared log.</summary>
public class Recorder : Component
{
    // Per engine, so tests running side by side keep their own logs.
    private sealed class Shared { public readonly List<string> Log = []; public string NextTag = ""; }
    public static List<string> Log => EngineContext.Current.Get<Shared>().Log;
    /// <summary>The tag the next recorder takes, so its creation callbacks are tagged too.</summary>
    public static string NextTag { get => EngineContext.Current.Get<Shared>().NextTag; set => EngineContext.Current.Get<Shared>().NextTag = value; }
    public string Tag { get; set; } = NextTag;
    public Action<Recorder>? OnStartAction { get; set; }
    public Action<Recorder>? OnUpdateAction { get; set; }

    private void Add(string what) => Log.Add(string.IsNullOrEmpty(Tag) ? what : $"{Tag}.{what}");

    protected override void OnCreate() => Add("create");
    protected override void OnEnable() => Add("enable");
    protected override void OnStart() { Add("start"); OnStartAction?.Invoke(this); }
    protected override void OnUpdate() { Add("update"); OnUpdateAction?.Invoke(this); }
    protected override void OnLateUpdate() => Add("late");
    protected override void OnFixedUpdate() => Add("fixed");
    protected override void OnDisable() => Add("disable");
    protected override void OnDestroy() => Add("destroy");
}
