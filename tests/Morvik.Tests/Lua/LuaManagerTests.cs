/*
 * Follows LuaManager through creation, path setup, start, calls into scripts, frame ticks and
 * Close, in loose and in bundle mode. Creation already gives a Lua state that can run chunks;
 * InitStart makes it ready for the project's scripts, and AddLuaBundles then registers the bundles
 * that main.lua names. Some tests go through the Game registry and the static Util.CallMethod, the
 * others take a manager straight from the host.
 */
using Engine;
using morvik;

namespace Lua.Tests.Morvik;

public class LuaManagerTests
{
    [Fact]
    public void The_registry_creates_the_lua_manager_first_and_util_call_method_reaches_it()
    {
        using var host = new FrameworkHost();
        // With no manager created yet, the call answers null and does not throw.
        Assert.Null(Util.CallMethod("game", "anything"));
        new GameObject("AppGenerator");
        Game.Ins.InitMgr();
        Assert.IsType<LuaManager>(Game.mManagers.Values.First());
        Assert.False(LuaManager.IsEmpty());
        // Created but not started: no script has run, so every function is missing.
        Assert.Null(Util.CallMethod("patcher", "startup"));
        // A missing function is logged under its joined name, patcher.startup, and the caller gets
        // null.
        Assert.True(host.Log.Contains("Lua function patcher.startup does not exist"));
        LuaManager.Ins.lua!.DoString("game = { add = function(a, b) return a + b end }");
        // The integers 2 and 3 return as the double 5.0, because Lua numbers reach C# as doubles.
        Assert.Equal([5.0], Util.CallMethod("game", "add", 2, 3));
    }

    [Fact]
    public void Search_paths_follow_the_debug_switch()
    {
        // Each host is disposed before the next is built, so the second manager sees its own debug
        // setting.
        using (var host = new FrameworkHost())
        {
            var manager = host.CreateManager();
            manager.InitLuaPath();
            Assert.Equal([Util.DataPath + "lua/?.lua"], manager.loader!.SearchPatterns);
        }
        using (var host = new FrameworkHost(debugMode: true))
        {
            var manager = host.CreateManager();
            manager.InitLuaPath();
            // In debug mode the two source folders replace the data folder, and their order
            // decides which copy of a script wins.
            Assert.Equal([Cfg.FrameworkRoot + "/Lua/?.lua", Cfg.FrameworkRoot + "/Binding/Lua/?.lua"], manager.loader!.SearchPatterns);
        }
    }

    [Fact]
    public void Loose_mode_starts_runs_main_without_asking_for_bundles_and_ticks_the_looper()
    {
        using var host = new FrameworkHost();
        // lua_bundles raises an error here, so AddLuaBundles would fail the test if it asked for
        // names in loose mode.
        host.AddLooseScript("main.lua", "ran_main = true function lua_bundles() error('must not be asked') end");
        host.AddLooseScript("core/patcher.lua", "patcher = { startup = function() started = true return 'ok', 2 end }");
        var manager = host.CreateManager();
        manager.InitStart();
        manager.AddLuaBundles();
        Assert.Empty(manager.loader!.BundleKeys);
        manager.DoFile("core/patcher");
        // A dotted name is resolved through the global table, and all return values come back in
        // order.
        Assert.Equal(["ok", 2.0], manager.CallFunction("patcher.startup"));
        manager.lua!.DoString("ticks = 0 FrameEvent:Add(function() ticks = ticks + 1 end)");
        // The looper fires FrameEvent once a frame, so three frames leave ticks at 3.
        host.Host.RunFrames(3);
        Assert.Equal(3.0, manager.lua.DoString("return ticks")[0]);
        // A missing function gives null, whereas a function that raises an error, as patcher.fail
        // does below, surfaces as a LuaException.
        Assert.Null(manager.CallFunction("patcher.missing"));
        var e = Assert.Throws<LuaException>(() => manager.DoFile("game/game"));
        Assert.Equal($"cannot open game/game: No such file or directory\n\tno file '{Util.DataPath}lua/game/game.lua'", e.Message);
        manager.lua.DoString("function patcher.fail() error('broken') end");
        Assert.Contains("broken", Assert.Throws<LuaException>(() => manager.CallFunction("patcher.fail")).Message);
        manager.Close();
        Assert.Null(manager.lua);
        // Running a frame after Close checks that nothing ticks the closed state, and the looper
        // is gone by the time the components are listed.
        host.Host.RunFrames(1);
        Assert.Empty(manager.GameObject.GetComponents<LuaLooper>());
    }

    [Fact]
    public void Bundle_mode_registers_base_bundles_and_the_trimmed_names_main_returns()
    {
        using var host = new FrameworkHost(bundleMode: true);
        // The real base scripts are packed under the asset names the loader looks for, so init.lua
        // becomes init.lua.bytes, because in bundle mode InitStart has no loose copy to read.
        var baseScripts = Directory.GetFiles(LuaFileLoader.BaseScriptFolder, "*.lua")
            .Select(f => (Path.GetFileName(f) + ".bytes", File.ReadAllText(f))).ToList();
        // Of the four names returned, the padded one is trimmed and registered, the empty and
        // blank ones are skipped, and the missing one leaves no key.
        baseScripts.Add(("main.lua.bytes", "function lua_bundles() return '  lua/lua_core ', '', '   ', 'lua/lua_missing' end"));
        host.AddBundleFile("lua/lua", [.. baseScripts]);
        host.AddBundleFile("lua/lua_3rd_cjson");
        host.AddBundleFile("lua/lua_core", ("dependency.lua.bytes", "dependency_ran = true"));
        var manager = host.CreateManager();
        manager.InitStart();
        // These two are registered by InitStart itself, before the names from main.lua are asked
        // for.
        Assert.Equal(["lua", "lua_3rd_cjson"], manager.loader!.BundleKeys.Order());
        manager.AddLuaBundles();
        Assert.Equal(["lua", "lua_3rd_cjson", "lua_core"], manager.loader.BundleKeys.Order());
        manager.DoFile("core/dependency");
        Assert.Equal(true, manager.lua!.DoString("return dependency_ran")[0]);
    }

    [Fact]
    public void Scripts_see_the_framework_under_morvik_with_hidden_members_kept_out()
    {
        using var host = new FrameworkHost();
        var manager = host.CreateManager();
        var r = manager.lua!.DoString("""
            return morvik.Cfg.ExtName, morvik.Util.TrimPath ~= nil, morvik.LuaManager ~= nil,
                   morvik.TesselSingleton_morvik_LuaManager.IsEmpty(), morvik.Game.AddManager, morvik.Boot,
                   morvik.SoundManager.GetAudioClip, morvik.SoundManager.PlaySound ~= nil, Engine.GameObject ~= nil, morvik.TesselSingleton_morvik_LuaManager.Ins:CallFunction("nothing")
            """);
        // The nulls stand for AddManager, Boot and GetAudioClip, which are hidden from scripts,
        // and for the call to a function that does not exist.
        Assert.Equal([".cab", true, true, false, null, null, null, true, true, null], r);
    }

    [Fact]
    public unsafe void Native_entry_points_open_the_socket_and_mime_cores()
    {
        using var host = new FrameworkHost();
        var manager = host.CreateManager();
        var lua = manager.lua!;
        var s = lua.Stack;
        // The entry point is callable from native code, so C# has to go through an unmanaged
        // function pointer. It pushes one table and returns 1, the count of results, as Lua
        // expects of a C function.
        Assert.Equal(1, ((delegate* unmanaged<nint, int>)&LuaManager.LuaOpen_Mime_Core)(lua.Handle));
        Assert.Equal(LuaType.Table, s.TypeOf(-1));
        Assert.Equal(1, ((delegate* unmanaged<nint, int>)&LuaManager.LuaOpen_Socket_Core)(lua.Handle));
        Assert.Equal(LuaType.Table, s.TypeOf(-1));
        // Drops the two tables left by the direct calls before a script uses the stack.
        s.Top = 0;
        // The extra parentheses keep just the first result of b64.
        Assert.Equal("aGk=", manager.lua!.DoString("return (require('mime.core').b64('hi'))")[0]);
    }
}
