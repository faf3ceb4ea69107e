using Engine;
using Engine.UI;

namespace morvik;

/// <summary>The first scene: the shared UI objects, "AppGenerator" and the boot component, read from the packaged game or built in code.</summary>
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
        _ = new GameObject("AppGenerator");
        var boot = new GameObject("Boot").AddComponent<Boot>();
        boot.IsDebug = isDebug;
        return boot;
    }

    /// <summary>
    /// Loads the scene <paramref name="sceneName"/> from the packaged folder <paramref name="packagedFolder"/> (bundle
    /// "scene/" + name + ".cab" after the bundles it depends on: <paramref name="bundles"/> in order when given, else from
    /// the packaged manifest) and returns its boot component. The bundles are
    /// let go once the scene is built, so the game's own loads read the resource folder. Throws <see cref="InvalidDataException"/>
    /// when the scene cannot be read or carries no boot component.
    /// </summary>
    public static Boot Load(string packagedFolder, string sceneName, IReadOnlyList<string>? bundles = null)
    {
        bundles ??= BundlesFromManifest(packagedFolder, "scene/" + sceneName + Cfg.ExtName);
        var opened = new List<Bundle>();
        try
        {
            foreach (var name in bundles)
                opened.Add(Bundle.LoadFromFile(packagedFolder + name) ?? throw new InvalidDataException($"the boot scene needs {packagedFolder}{name}, which cannot be read"));
            var scene = SceneManager.LoadScene(sceneName);
            foreach (var root in scene.Roots)
                if (root.GetComponentInChildren<Boot>(includeInactive: true) is { } boot) return boot;
            throw new InvalidDataException($"the boot scene {sceneName} has no Boot component");
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"the boot scene {sceneName} cannot be loaded: {e.Message}", e);
        }
        finally
        {
            foreach (var bundle in opened) bundle.Unload(false);
        }
    }

    private static string[] BundlesFromManifest(string packagedFolder, string sceneBundle)
    {
        var manifest = Bundle.LoadFromFile(packagedFolder + Cfg.AssetDir);
        var dependencies = manifest?.LoadAsset<BundleManifest>(BundleManifest.AssetName)?.GetAllDependencies(sceneBundle) ?? [];
        manifest?.Unload(true);
        return [.. dependencies, sceneBundle];
    }
}
