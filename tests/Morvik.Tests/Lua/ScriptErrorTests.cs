/*
 * Runs faulty chunks through ScriptHost and checks what the resulting LuaException carries:
 * message, Kind and InnerException. The first test goes through a table of bad calls in one shared
 * state and then shows that the state still works. The second separates failures thrown by host
 * code from errors that belong to the script. Both run once for each runtime in Runtimes.Both.
 */
using morvik;

namespace Lua.Tests.Morvik;

/// <summary>Bad calls from scripts: a Lua error that names the member and what it expected, and the host's exception kept as the cause.</summary>
public class ScriptErrorTests
{
    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Bad_calls_raise_errors_that_name_the_member_and_what_it_expected(LuaRuntimeKind kind)
    {
        using var host = new ScriptHost(kind);
        // These globals outlive the chunk and serve the cases below. deadTransform is fetched
        // before the object is destroyed, since reading it from dead afterwards would raise an
        // error of its own.
        host.Run("""
            go = Engine.GameObject.New("Go")
            dead = Engine.GameObject.New("Dead")
            deadTransform = dead.transform
            Engine.Object.DestroyImmediate(dead)
            """);
        // The receiver is not counted, so argument #1 is the first one after the colon. In
        // go.SetActive(true) the dot makes true the receiver, which leaves 0 arguments and earns
        // the hint about the colon. For a property assignment the assigned value counts as
        // argument #1.
        var cases = new (string Script, string Expected)[]
        {
            ("go:SetActive('x')", "bad argument #1 to 'GameObject.SetActive' (boolean expected, got string)"),
            ("go:GetComponent(nil)", "bad argument #1 to 'GameObject.GetComponent' (class table expected, got nil)"),
            ("go:GetComponent({})", "bad argument #1 to 'GameObject.GetComponent' (class table expected, got table)"),
            ("go.SetActive(true)", "wrong number of arguments to 'GameObject.SetActive' (expected 1: (boolean), got 0); use ':' to call methods"),
            ("morvik.Util.TrimPath(nil)", "bad argument #1 to 'Util.TrimPath' (string expected, got nil)"),
            ("morvik.Util.TrimPath({})", "bad argument #1 to 'Util.TrimPath' (string expected, got table)"),
            ("morvik.LuaComponent.AddComponent(nil, 'ui/X')", "bad argument #1 to 'LuaComponent.AddComponent' (GameObject expected, got nil)"),
            ("morvik.Util.Child(go, nil)", "bad argument #2 to 'Util.Child' (string expected, got nil)"),
            ("morvik.Util.ChangerLayer(go, 'NoSuchLayer')", "'Util.ChangerLayer': no layer is named 'NoSuchLayer'"),
            ("dead:SetActive(true)", "'GameObject.SetActive': the GameObject 'Dead' has been destroyed but is still used from Lua"),
            ("local n = dead.name", "'Object.name': the GameObject 'Dead' has been destroyed but is still used from Lua"),
            ("go.transform:SetParent(deadTransform)", "bad argument #1 to 'Transform.SetParent' (the Transform 'Dead' has been destroyed)"),
            ("go.name = nil", "bad argument #1 to 'Object.name' (string expected, got nil)"),
            ("go.transform.position = 'x'", "bad argument #1 to 'Transform.position' (Vector3 expected, got string)"),
            ("go.transform:GetChild(5)", "'Transform.GetChild' failed: an index or value is out of range"),
            ("go.activeSelf = true", "cannot set 'activeSelf' on GameObject"),
            ("morvik.Nope.Call()", "attempt to index field 'Nope' (a nil value)"),
            ("morvik.LuaManager.Ins:DoFile('no/such')", "cannot open no/such"),
        };
        foreach (var (script, expected) in cases)
        {
            var e = Assert.Throws<LuaException>(() => host.Run(script));
            Assert.True(e.Message.Contains(expected), $"{script}: {e.Message}");
            // ScriptHost names its chunks test.lua and each case is a single line, so the position
            // is test.lua:1: even when the failure arises inside a host member or a nested DoFile.
            Assert.StartsWith("test.lua:1:", e.Message);
            // The text of a raw null reference exception would tell a script author nothing about
            // the call.
            Assert.DoesNotContain("Object reference not set", e.Message);
        }
        // The state goes on.
        Assert.Equal("Go", host.Run("return go.name")[0]);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Host_failures_come_back_out_with_their_exception_and_are_told_from_script_errors(LuaRuntimeKind kind)
    {
        using var host = new ScriptHost(kind);
        var failed = Assert.Throws<LuaException>(() => host.Run("morvik.Util.ChangerLayer(Engine.GameObject.New('Go'), 'NoSuchLayer')"));
        Assert.Equal(LuaErrorKind.Host, failed.Kind);
        // The exception thrown by ChangerLayer survives as the cause, so host code can tell its
        // type.
        Assert.IsType<ArgumentException>(failed.InnerException);

        // Through a script function the host called, as the patcher calls patcher.startup.
        host.Run("patcher = { startup = function() morvik.Engine_missing = nil; Engine.GameObject.New('X').transform:GetChild(3) end }");
        // The failure now crosses a script function on its way out: CallFunction enters startup,
        // which asks a Transform without children for child 3. The cause must still be the host's
        // ArgumentOutOfRangeException.
        var nested = Assert.Throws<LuaException>(() => LuaManager.Ins.CallFunction("patcher.startup"));
        Assert.IsType<ArgumentOutOfRangeException>(nested.InnerException);

        var script = Assert.Throws<LuaException>(() => host.Run("error('plain')"));
        Assert.Equal(LuaErrorKind.Runtime, script.Kind);
        // An error raised by the script has no host exception behind it.
        Assert.Null(script.InnerException);
        // A refused argument counts as the script's mistake and is Runtime, unlike the
        // ArgumentException from ChangerLayer above, which is Host.
        var badArgument = Assert.Throws<LuaException>(() => host.Run("morvik.Util.TrimPath(nil)"));
        Assert.Equal(LuaErrorKind.Runtime, badArgument.Kind);
        // This chunk fails to compile, so none of it runs.
        var syntax = Assert.Throws<LuaException>(() => host.Run("x = = 1"));
        Assert.Equal(LuaErrorKind.Syntax, syntax.Kind);
    }
}
