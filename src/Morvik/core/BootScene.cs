using Engine;
using Engine.UI;

namespace morvik;

/// <summary>Builds the first scene in code: the shared UI objects, "AppGenerator" and the boot component.</summary>
public static class BootScene
{
    public const string Name = "Boot";

    /// <summary>Creates the boot scene's objects in the active scene and returns the boot component (it starts on the next frame).</summary>
    public static Boot Create(bool isDebug = true)
    {
        var uiRoot = new GameObject("UIRoot") { Layer = Layers.NameToLayer("UI") };
        uiRoot.AddComponent<Canvas>();
        uiRoot.AddComponent<CanvasScaler>();
        var camera = new GameObject("UICamera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        new GameObject("EventSystem").AddComponent<UIInputDispatcher>();
        new GameObject("AppGenerator");
        var boot = new GameObject("Boot").AddComponent<Boot>();
        boot.IsDebug = isDebug;
        return boot;
    }
}
