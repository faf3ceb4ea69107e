/*
 * Runs the host's startup sequence through ScriptContract against small stub scripts. Each stub
 * appends its name to the global table calls, which is joined at the end to show the order.
 * main.lua creates that table, so RunMain has to come before RunStartupScripts, which in turn
 * defines the patcher and game functions called later.
 */
using morvik;

namespace Lua.Tests.Morvik;

public class ScriptContractTests
{
    [Fact]
    public void Startup_calls_reach_the_game_scripts_in_order()
    {
        using var host = new FrameworkHost();
        host.AddLooseScript("main.lua", "calls = { 'main' }");
        host.AddLooseScript("core/dependency.lua", "calls[#calls + 1] = 'dependency'");
        host.AddLooseScript("core/patcher.lua", "calls[#calls + 1] = 'patcher' patcher = { startup = function() calls[#calls + 1] = 'startup' end }");
        host.AddLooseScript("game/game.lua", """
            calls[#calls + 1] = 'game'
            game = {
              cache_bundles = function() return 'ui.cab', 'sound.cab' end,
              onNetMsg = function(t, s, d) calls[#calls + 1] = t .. '/' .. s .. '/' .. d end,
            }
            """);
        host.AddLooseScript("ui/ShopPanel.lua", "ShopPanel = { getInstance = function() return { name = 'shop' } end }");
        var manager = host.CreateManager();
        manager.InitStart();
        ScriptContract.RunMain();
        ScriptContract.RunStartupScripts();
        Assert.Equal(["ui.cab", "sound.cab"], ScriptContract.CacheBundles());
        ScriptContract.PatcherStartup();
        // The three arguments arrive in order, giving the entry 1/2/payload.
        ScriptContract.OnNetMsg(1, 2, "payload");
        Assert.Equal("main,dependency,patcher,game,startup,1/2/payload", manager.lua!.DoString("return table.concat(calls, ',')")[0]);
        // The script's last path part, ShopPanel, names the table whose getInstance is called. The
        // result holds a reference into Lua, hence the using.
        using var shop = ScriptContract.GetInstance("ui/ShopPanel");
        Assert.Equal("shop", shop!["name"]);
        Assert.Null(ScriptContract.BehaviourEvent("LoginPanel", "Awake"));
        Assert.True(host.Log.Contains("Lua function LoginPanel.Awake does not exist"));
    }
}
