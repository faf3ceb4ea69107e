using Engine;
using Engine.UI;

namespace App;

/// <summary>
/// The sample UI: scenes "Menu" and "Play", each a template in the content folder's "ui" folder plus an input
/// dispatcher. The menu's start button loads the play scene and its back button returns.
/// </summary>
public static class SampleScenes
{
    public const string Menu = "Menu";
    public const string Play = "Play";

    public static void Register()
    {
        foreach (var name in new[] { Menu, Play })
            SceneManager.Register(name, _ => Build(name));
    }

    private static void Build(string name)
    {
        var path = Path.Combine(Platform.ApplicationDataFolder, "ui", name + ".template.json");
        if (!File.Exists(path)) throw new FileNotFoundException($"the sample scene {name} needs {path}; run with --content samples/game", path);
        Template.Parse(name, File.ReadAllBytes(path), null).Instantiate();
        new GameObject("EventSystem").AddComponent<UIInputDispatcher>();
    }
}
