using Engine;
using Engine.UI;

namespace morvik;

/// <summary>A two-state button that shows its "OnSprite" child while on and its "OffSprite" child while off.</summary>
public sealed class UISwitch : Component
{
    public bool isOn = true;
    /// <summary>Flip the state on every click of the object's button.</summary>
    public bool isAutoAdjustButton = true;
    public GameObject? offSprite;
    public GameObject? onSprite;

    protected override void OnStart()
    {
        offSprite ??= Child("OffSprite");
        onSprite ??= Child("OnSprite");
        if (isAutoAdjustButton) adjustButton();
        updateSprite();
    }

    private GameObject Child(string name) =>
        Transform.Find(name)?.GameObject ?? throw new InvalidOperationException($"UISwitch '{Name}' has no child \"{name}\"");

    public void SetSwitch(bool flag)
    {
        isOn = flag;
        updateSprite();
    }

    public void updateSprite()
    {
        offSprite?.SetActive(!isOn);
        onSprite?.SetActive(isOn);
    }

    public void adjustButton()
    {
        var button = GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() =>
        {
            isOn = !isOn;
            updateSprite();
        });
    }
}
