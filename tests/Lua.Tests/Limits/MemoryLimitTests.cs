/*
 * Fills Lua states up to a memory limit and checks that the script gets an ordinary Lua error and
 * the state stays usable. One test allocates straight from a script, the other inside host
 * functions that Lua calls.
 */
namespace Lua.Tests;

public class MemoryLimitTests
{
    /// <summary>
    /// 64 * 2^20 = 67108864 bytes.
    /// </summary>
    private const long Limit = 64L << 20;

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Allocating_without_end_fails_with_not_enough_memory_and_the_state_lives_on(LuaRuntimeKind kind)
    {
        using var lua = new LuaState(kind);
        Assert.Equal(LuaState.DefaultMemoryLimit, lua.MemoryLimit);
        lua.MemoryLimit = Limit;
        // Three shapes of growth: large strings, many small tables, and one string that doubles
        // until a single request is too big.
        var cases = new[]
        {
            "hoard = {} while true do hoard[#hoard + 1] = string.rep('x', 1e5) .. #hoard end",
            "hoard = {} while true do hoard[#hoard + 1] = { #hoard } end",
            "local s = 'x' while true do s = s .. s end",
        };
        foreach (var chunk in cases)
        {
            var e = Assert.Throws<LuaException>(() => lua.DoString(chunk));
            Assert.Contains("not enough memory", e.Message);
            Assert.True(lua.MemoryInUse <= Limit);
            // Dropping the global and collecting must bring use below 16 MB, so the next chunk
            // starts with room.
            lua.DoString("hoard = nil collectgarbage()");
            Assert.True(lua.MemoryInUse < Limit / 4, chunk);
        }
        Assert.Equal(2.0, lua.DoString("return #{ 1, 2 }")[0]);
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Running_out_inside_a_host_call_is_a_Lua_error_at_the_call(LuaRuntimeKind kind)
    {
        using var lua = new LuaState(kind);
        lua.MemoryLimit = Limit;
        // A host function's own pushes never fail (a Lua error there would cross managed frames) ...
        lua.Register("big", s => { s.PushString(new string('y', (int)(Limit / 2))); return 1; }, 1);
        // ... and Lua code it calls back into is limited like any other.
        lua.Register("callback", _ => { lua.DoString("local t = {} while true do t[#t + 1] = {} end"); return 0; }, 0);
        // big returns 32 MB, so joining three copies needs 96 MB. Clearing a afterwards makes room
        // for the callback.
        var r = lua.DoString("local a = big() local ok, e = pcall(function() return a .. a .. a end) a = nil return ok, e, pcall(callback)");
        Assert.Equal(false, r[0]);
        Assert.Contains("not enough memory", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("not enough memory", (string)r[3]!);
    }
}
