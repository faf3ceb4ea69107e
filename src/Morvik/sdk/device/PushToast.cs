using System.Numerics;
using Engine;
using Engine.UI;
using static Vorlane.OverlayUi;

namespace Vorlane;

/// <summary>
/// A received push as the desktop shows it: title and body in a small box at the top of the window for a few
/// seconds, standing in for the system's notification on a device.
/// </summary>
public sealed class PushToast : Component
{
    public const string ObjectName = "PushToast";
    public const float Seconds = 3f;

    private sealed class State { public PushToast? Toast; }
    private static ref PushToast? _toast => ref EngineContext.Current.Get<State>().Toast;
    private Text _text = null!;
    private float _left;

    /// <summary>Shows the notification, replacing the one on screen.</summary>
    public static void Show(string title, string body)
    {
        var toast = _toast is { IsDestroyed: false } shown ? shown : _toast = Create();
        toast._text.Value = string.IsNullOrEmpty(body) ? title : title + "\n" + body;
        toast._left = Seconds;
        toast.GameObject.SetActive(true);
    }

    /// <summary>The text on screen, or null when no toast shows.</summary>
    public static string? Current => _toast is { IsDestroyed: false, _left: > 0 } toast ? toast._text.Value : null;

    private static PushToast Create()
    {
        var root = new GameObject(ObjectName);
        root.MarkPersistent();
        root.AddComponent<Canvas>().SortOrder = short.MaxValue;
        var box = Child(root, "Box", new Vector2(0.2f, 0.86f), new Vector2(0.8f, 0.98f));
        box.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.12f, 0.9f);
        var text = Label(Child(box, "Text", Vector2.Zero, Vector2.One), 16);
        var toast = root.AddComponent<PushToast>();
        toast._text = text;
        return toast;
    }

    protected override void OnUpdate()
    {
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0) GameObject.SetActive(false);
    }
}
