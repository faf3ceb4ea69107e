/*
 * Covers the two bridges between scripts and the framework: LuaBehaviour, which calls functions in
 * the global table named after its object, and LuaHelper, which hands out managers and relays
 * callbacks. The script tests run once for each runtime kind supplied by Runtimes.Both. Scripts
 * note what happened in Lua globals or return values, and the C# side raises events in between and
 * compares the result. Globals set by one Run stay available to later ones on the same host, so
 * the order of the calls matters.
 */
using Engine;
using Engine.UI;
using morvik;

namespace Lua.Tests.Morvik;

/// <summary>Object-named script tables, click handlers and the manager shortcuts, run in a host with every manager created.</summary>
public class LuaBehaviourTests
{
    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Events_and_clicks_reach_the_table_named_after_the_object(LuaRuntimeKind kind)
    {
        using var host = new ScriptHost(kind);
        // Awake runs while the component is being added, so the ShopPanel table must exist before
        // AddComponent. The last two AddClick calls pass nil for the button and for the handler;
        // both must be ignored without an error.
        host.Run("""
            calls = {}
            local function log(s) calls[#calls + 1] = s end
            ShopPanel = {
              Awake = function(go) log("Awake:" .. go.name) end,
              Start = function() log("Start") end,
              OnClick = function(go) log("OnClick:" .. tostring(go and go.name)) end,
            }
            panel = Engine.GameObject.New("ShopPanel")
            behaviour = panel:AddComponent(morvik.LuaBehaviour)
            buy = Engine.GameObject.New("Buy")
            buy:AddComponent(Engine.UI.Button)
            behaviour:AddClick(buy, function(go) log("buy:" .. go.name) end)
            behaviour:AddClick(nil, function() end)
            behaviour:AddClick(buy, nil)
            """);
        var panel = GameObject.Find("ShopPanel")!;
        var behaviour = panel.GetComponent<LuaBehaviour>()!;
        host.Host.Step();
        // Called without an object, OnClick hands nil to the script, which logs "OnClick:nil".
        // OnClickEvent passes the panel along.
        behaviour.OnClick();
        behaviour.OnClickEvent(panel);
        var buy = GameObject.Find("Buy")!.GetComponent<Button>()!;
        buy.Press();
        // Handlers are kept by object name, so a second one for "Buy" is refused until the first
        // is removed.
        var e = Assert.Throws<LuaException>(() => host.Run("behaviour:AddClick(buy, function() end)"));
        Assert.Contains("AddClick: 'Buy' already has a click handler", e.Message);
        host.Run("behaviour:RemoveClick(buy)");
        buy.Press();
        // Removed: its listener stays but calls nothing, and the name can take a new handler.
        host.Run("behaviour:AddClick(buy, function(go) calls[#calls + 1] = 'again' end) behaviour:ClearClick()");
        buy.Press();
        // Buy is pressed three times but appears once: the second press follows RemoveClick and
        // the third follows ClearClick, which also dropped the "again" handler.
        Assert.Equal("Awake:ShopPanel Start OnClick:nil OnClick:ShopPanel buy:Buy", host.Run("return table.concat(calls, ' ')")[0]);

        var noButton = Assert.Throws<LuaException>(() => host.Run("behaviour:AddClick(Engine.GameObject.New('Plain'), function() end)"));
        Assert.Contains("'Plain' has no button", noButton.Message);
        // A table without the functions is logged as missing and otherwise ignored.
        new GameObject("Hud").AddComponent<LuaBehaviour>();
        Assert.True(host.Log.Contains("Lua function Hud.Awake does not exist"));
    }

    /// <summary>
    /// The word "Panel" is cut wherever it occurs, then the rest is lower-cased and gets the
    /// extension. "PanelPanel" therefore leaves nothing before ".cab".
    /// </summary>
    [Theory]
    [InlineData("ShopPanel", "shop.cab")]
    [InlineData("LoginPanel", "login.cab")]
    [InlineData("Hud", "hud.cab")]
    [InlineData("PanelPanel", ".cab")]
    public void A_behaviour_releases_the_bundle_named_after_its_object(string objectName, string bundle) =>
        Assert.Equal(bundle, LuaBehaviour.BundleOf(objectName));

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void The_helper_reaches_the_managers_and_relays_callbacks(LuaRuntimeKind kind)
    {
        using var host = new ScriptHost(kind);
        // The zero byte in the middle checks that bytes are passed by length and not cut at the
        // first zero: 4 bytes go in and 4 come back. A nil callback is accepted, and its length of
        // 3 is still logged. Empty JSON text must reach its callback as "", not as nil.
        var r = host.Run("""
            local H = morvik.LuaHelper
            local got = {}
            H.OnCallLuaFunc("ab\0c", function(bytes) got.bytes = bytes end)
            H.OnCallLuaFunc("xyz", nil)
            H.OnJsonCallFunc("", function(text) got.empty = text end)
            H.OnJsonCallFunc("{\"a\":1}", function(text) got.json = text end)
            return H.GameMgr() == morvik.GameManager.Ins, H.ResMgr() == morvik.ResourceManager.Ins, H.NetMgr() == morvik.NetworkManager.Ins,
              H.SoundMgr() == morvik.SoundManager.Ins, H.GetType("no.Such") == nil, got.bytes, got.empty, got.json,
              H.GameMgr().gameObject.name
            """);
        Assert.Equal(new object?[] { true, true, true, true, true, "ab\0c", "", "{\"a\":1}", "AppGenerator" }, r);
        Assert.True(host.Log.Contains("OnCallLuaFunc length:>>4"));
        Assert.True(host.Log.Contains("OnCallLuaFunc length:>>3"));
        // The misspelt "lenght" belongs to the logged text, so it has to match letter for letter.
        Assert.True(host.Log.Contains("OnJsonCallback data:>> lenght:>>0"));
        Assert.True(host.Log.Contains("OnJsonCallback data:>>{\"a\":1} lenght:>>7"));
        // A type found by name is accepted wherever a class table is.
        Assert.Equal(true, host.Run("local go = Engine.GameObject.New('T') go:AddComponent(morvik.LuaHelper.GetType('Engine.Camera')) return go:GetComponent(Engine.Camera) ~= nil")[0]);
    }
}
