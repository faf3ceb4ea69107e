namespace Engine.UI;

internal static class SceneMembership
{
    /// <summary>Whether a component's object is in a loaded scene (not left over from an engine reset).</summary>
    public static bool IsInLoadedScene(this Component c) =>
        !c.IsDestroyed && c.IsAttached && SceneManager.LoadedScenes.Contains(c.GameObject.Scene);
}
