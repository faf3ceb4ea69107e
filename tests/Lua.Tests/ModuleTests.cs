/*
 * Loads the native Lua modules into a state and uses them from script code. One test calls into
 * each library on both runtimes and compares the returned values; the other puts an unavailable
 * module in the list and expects a warning instead of a failure.
 */
namespace Lua.Tests;

public class ModuleTests
{
    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Every_native_module_loads_and_works_from_a_script(LuaRuntimeKind kind)
    {
        using var lua = new LuaState(kind);
        LuaModules.OpenAll(lua, LuaModules.Native);
        var r = lua.DoString("""
            local cjson = require "cjson"
            local safe = require "cjson.safe"
            local decoded = cjson.decode(cjson.encode({ a = { 1, 2, 3 }, s = "x" }))
            local bad, err = safe.decode("{broken")
            local lpeg = require "lpeg"
            local digits = lpeg.C(lpeg.R("09") ^ 1)
            local socket = require "socket.core"
            local mime = require "mime.core"
            return decoded.a[3] .. decoded.s, bad == nil and err ~= nil, digits:match("2024-12"),
                   type(socket.gettime()) == "number" and socket.gettime() > 1e9, (mime.b64("hello")), bit.band(0xF0, 0x3C)
            """);
        // `decoded.a[3] .. decoded.s` joins 3 and "x"; the digit pattern stops at the hyphen of
        // "2024-12"; 0xF0 and 0x3C share the bits 0x30, which is 48. The parentheses round
        // `mime.b64` keep its first result only, so the array has six entries.
        Assert.Equal(new object?[] { "3x", true, "2024", true, "aGVsbG8=", 48.0 }, r);
    }

    [Fact]
    public void A_missing_opener_is_skipped_with_a_warning()
    {
        var host = new RecordingHost();
        using var lua = new LuaState(LuaState.DefaultKind, host);
        var absent = new LuaModule("absent", LuaModuleOpening.Open, "absent.so", "luaopen_absent");
        Assert.False(absent.IsAvailable(lua.Kind));
        // The absent module goes first, so finding `lpeg` below proves that loading went on after
        // the skip.
        LuaModules.OpenAll(lua, [absent, .. LuaModules.Native]);
        Assert.Contains("Lua module absent is not available; skipped", host.Messages(LuaLogLevel.Warning));
        Assert.Equal("table", lua.DoString("return type(require 'lpeg')")[0]);
    }
}
