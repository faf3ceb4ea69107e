using Engine;
using Engine.UI;
using Lua;

namespace morvik;

/// <summary>
/// Routes its object's events and button clicks to the global script table named after the object: "Awake" with the
/// object, "Start", "OnClick". On destruction it releases its click handlers and the bundle named after the object.
/// </summary>
public sealed class LuaBehaviour : Component
{
    /// <summary>A slot for scene data; the host does not read it.</summary>
    public string data = "";

    /// <summary>The registered click handler of each object, by the object's name.</summary>
    private readonly Dictionary<string, LuaFunction> buttons = [];

    private string ObjectName => GameObject.Name;

    protected override void OnCreate() => Util.CallMethod(ObjectName, "Awake", GameObject);

    protected override void OnStart() => Util.CallMethod(ObjectName, "Start");

    public void OnClick() => Util.CallMethod(ObjectName, "OnClick");

    public void OnClickEvent(GameObject go) => Util.CallMethod(ObjectName, "OnClick", go);

    /// <summary>Calls <paramref name="luafunc"/> with the object on each click of its button; one handler per object name.</summary>
    public void AddClick(GameObject? go, LuaFunction? luafunc)
    {
        if (go is null || luafunc is not { IsAlive: true }) return;
        if (buttons.ContainsKey(go.Name)) throw new ArgumentException($"AddClick: '{go.Name}' already has a click handler");
        // Checked before anything is registered, so a failed call leaves no handler behind.
        var button = go.GetComponent<Button>() ?? throw new ArgumentException($"AddClick: '{go.Name}' has no button");
        buttons.Add(go.Name, luafunc);
        button.OnClick.AddListener(() =>
        {
            if (luafunc.IsAlive) luafunc.Call(go);
        });
    }

    /// <summary>Releases the object's handler; its button's listener stays but calls nothing.</summary>
    public void RemoveClick(GameObject? go)
    {
        if (go is null || !buttons.Remove(go.Name, out var func)) return;
        func.Dispose();
    }

    public void ClearClick()
    {
        foreach (var func in buttons.Values) func.Dispose();
        buttons.Clear();
    }

    /// <summary>The bundle an object's behaviour releases: ShopPanel gives shop.cab.</summary>
    public static string BundleOf(string objectName) => objectName.ToLowerInvariant().Replace("panel", "") + Cfg.ExtName;

    protected override void OnDestroy()
    {
        ClearClick();
        if (!ResourceManager.IsEmpty()) ResourceManager.Ins.UnloadAssetBundle(BundleOf(ObjectName), false);
    }
}
