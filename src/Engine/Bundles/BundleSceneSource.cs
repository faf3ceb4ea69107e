using System.Collections;
using System.Text.Json;

namespace Engine;

/// <summary>Makes the scenes of loaded bundles loadable by name through <see cref="SceneManager"/>.</summary>
internal sealed class BundleSceneSource : ISceneSource
{
    public static readonly BundleSceneSource Instance = new();

    /// <summary>Puts the source first among the scene sources (again), so bundle scenes win over code scenes of the same name.</summary>
    public static void Attach()
    {
        SceneManager.RemoveSource(Instance);
        SceneManager.AddSource(Instance);
    }

    public bool Contains(string sceneName) => FindBundle(sceneName) is not null;

    public IEnumerator Build(Scene scene, SceneLoad load)
    {
        var bundle = FindBundle(load.SceneName)!;
        IReadOnlyList<TemplateNode> roots;
        try { roots = TemplateParser.ParseScene(bundle.ReadScene(load.SceneName)!.Value.Span); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or BundleFormatException)
        {
            throw new InvalidDataException($"scene {load.SceneName} in bundle {bundle.Name} is damaged: {e.Message}");
        }
        load.Progress = 0.5f;
        yield return null;
        TemplateInstantiator.Build(roots, bundle, null, load.SceneName);
        load.Progress = 0.9f;
    }

    private static Bundle? FindBundle(string sceneName)
    {
        foreach (var b in Bundle.AllLoaded)
            if (b.ReadScene(sceneName) is not null) return b;
        return null;
    }
}
