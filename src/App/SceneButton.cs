using Engine;
using Engine.UI;

namespace App;

/// <summary>Loads a scene when the button on its object is clicked (the sample's navigation).</summary>
public sealed class SceneButton : Component
{
    public string Scene { get; set; } = "";

    protected override void OnStart() =>
        GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            Logger.Log($"scene {Scene}");
            SceneManager.LoadScene(Scene);
        });
}
