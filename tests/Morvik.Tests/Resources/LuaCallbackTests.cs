/*
 * Checks how ResourceManager hands load results to Lua functions and when it lets go of them. The
 * constructor loads the manifest and defines callbacks that store what they receive in Lua
 * globals. A test starts a load, steps frames until a global changes, and reads the globals back,
 * with numbers arriving as double. A function passed to a load is released when the request ends,
 * so each load takes a fresh reference.
 */
using Engine;
using Lua;
using morvik;

namespace Morvik.Tests.Resources;

public sealed class LuaCallbackTests : IDisposable
{
    private readonly ContentFixture _f = new();
    private readonly LuaState _lua = new();

    public LuaCallbackTests()
    {
        _f.LoadManifest();
        _lua.DoString("""
            calls, progress = 0, {}
            function onLoaded(objects, arg) calls = calls + 1; got = objects; gotArg = arg end
            function onProgress(p) progress[#progress + 1] = p end
            function onComplete() completed = true end
            """);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _f.Dispose();
    }

    // A fresh reference, as a script passing a function would hand over (named lookups are cached and shared).
    private LuaFunction Function(string name) => (LuaFunction)_lua.DoString("return " + name)[0]!;

    [Fact]
    public void A_single_name_reaches_the_script_as_an_array_of_one_with_its_table_and_the_function_is_released()
    {
        var func = Function("onLoaded");
        var arg = (LuaTable)_lua.DoString("return { tag = 'x' }")[0]!;
        _f.Manager.LoadPrefab("ui/main", ["btn"], func, arg);
        _f.RunUntil(() => (double)_lua.DoString("return calls")[0]! == 1);

        Assert.Equal([1.0, true], _lua.DoString("return #got, got[1] ~= nil"));
        Assert.Equal("x", _lua.DoString("return gotArg.tag")[0]);
        Assert.False(func.IsAlive);

        var single = Function("onLoaded");
        _f.Manager.LoadSprites("ui/common", ["icon", "nothing"], single);
        _f.RunUntil(() => (double)_lua.DoString("return calls")[0]! == 2);
        // The missing asset is nil at its own index, so the script can still match results to the
        // names it asked for.
        Assert.Equal([true, true], _lua.DoString("return got[1] ~= nil, got[2] == nil"));
        // No table was passed this time, so the second call overwrote gotArg with nil.
        Assert.Null(_lua.DoString("return gotArg")[0]);
    }

    [Fact]
    public void Scripts_reach_the_loads_through_the_bound_manager()
    {
        ScriptSurface.Bind(_lua);
        _lua.DoString("""
            local res = morvik.ResourceManager.Ins
            res:LoadPrefab("ui/main", "btn", function(objects) calls = calls + 1; got = objects end)
            res:CacheAssetBundle("sound/sfx", function(objects) cached = #objects end)
            """);
        // cached stays nil until its callback runs, so the type test also serves as the wait.
        _f.RunUntil(() => (double)_lua.DoString("return calls")[0]! == 1 && _lua.DoString("return cached")[0] is double);
        Assert.Equal([1.0, 0.0], _lua.DoString("return #got, cached"));
        // Both names ignore case, and the result is the template, named by its bundle entry btn,
        // not by its root object Btn.
        Assert.Equal("btn", _lua.DoString("return morvik.ResourceManager.Ins:LoadPrefabNoAnsys('UI/Main', 'Btn').name")[0]);
    }

    [Fact]
    public void A_failed_load_calls_no_script_function_and_releases_it()
    {
        var func = Function("onLoaded");
        _f.Manager.LoadAudioClip("missing/gone", ["x"], func);
        // With no callback to wait for, the release of the function is the sign that the failed
        // request has ended.
        _f.RunUntil(() => !func.IsAlive);
        Assert.Equal(0.0, _lua.DoString("return calls")[0]);
    }

    [Fact]
    public void Scene_progress_reaches_the_script_in_exact_hundredths_before_completion()
    {
        _f.Write("scene/Level.cab", ContentFixture.Bundle("scene/Level.cab", ("Level", AssetKind.Scene, """{"objects": []}""")));
        _f.Manager.LoadScene("Level", Function("onComplete"), Function("onProgress"));
        _f.RunUntil(() => _lua.DoString("return completed")[0] is true);
        // The comparison is exact: a float hundredth widened to double would be 0.0099999998, not
        // 0.01, and would fail here.
        Assert.Equal([100.0, 0.01, 0.5, 1.0], _lua.DoString("return #progress, progress[1], progress[50], progress[100]"));
    }
}
