using Lua.Native;

namespace Lua.Tests;

/// <summary>
/// LuaJIT puts its machine code within jump reach of its own code. Without free pages there it throws every trace away
/// and starts again, over and over, and each call costs microseconds for the rest of the process.
/// </summary>
public class JitCodeTests
{
    [Fact]
    public unsafe void The_runtime_is_loaded_where_its_machine_code_has_room()
    {
        var code = (nint)LuaRuntime.Get(LuaRuntimeKind.LuaJit).Api.luaL_newstate;
        var free = AddressSpace.FreeNear(code);
        Assert.True(free >= AddressSpace.CodeReach, $"only {free >> 20} MB free within reach of the runtime's code");
    }

    [Fact]
    public void Hundreds_of_hot_loops_compile_and_their_machine_code_is_never_thrown_away()
    {
        using var lua = new LuaState(LuaRuntimeKind.LuaJit);
        var counts = lua.DoString("""
            local stops, flushes = 0, 0
            local function count(what)
              if what == "stop" then stops = stops + 1 elseif what == "flush" then flushes = flushes + 1 end
            end
            jit.attach(count, "trace")
            for n = 1, 600 do
              loadstring("local s = 0 for i = 1, 200 do s = s + i * " .. n .. " end return s")()
            end
            jit.attach(count)
            return stops, flushes
            """);
        Assert.True((double)counts[0]! >= 600, $"{counts[0]} traces compiled");
        Assert.Equal(0.0, counts[1]);
    }
}
