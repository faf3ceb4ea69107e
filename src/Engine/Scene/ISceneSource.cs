using System.Collections;

namespace Engine;

/// <summary>Somewhere scenes come from (code, bundles). <see cref="Build"/> fills the new scene as a routine and reports progress on the load.</summary>
public interface ISceneSource
{
    bool Contains(string sceneName);

    IEnumerator Build(Scene scene, SceneLoad load);
}
