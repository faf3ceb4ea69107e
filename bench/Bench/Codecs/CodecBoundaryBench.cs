using BenchmarkDotNet.Attributes;
using Lua;

namespace Bench.Codecs;

/// <summary>
/// What the codecs pay per Lua API call from the host: a call without the GC transition, the same call with it,
/// interning a short string, and fetching one field by its anchored name. Moving such calls into native code only
/// saves the difference between the first two rows.
/// </summary>
public unsafe class CodecBoundaryBench
{
    private const int Calls = 1000;
    private static readonly byte[] Text = "potion"u8.ToArray();

    private LuaState _lua = null!;
    private int _top;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        _lua.DoString("boundary_item = { id = 1, count = 5, name = 'potion' } boundary_names = { 'id', 'count', 'name' }");
        var s = _lua.Stack;
        s.RawGetField(-10002, "boundary_item");
        s.RawGetField(-10002, "boundary_names");
        _top = _lua.Api.lua_gettop(_lua.Handle);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void CallWithoutTransition()
    {
        var settop = _lua.Api.lua_settop;
        var l = _lua.Handle;
        for (var i = 0; i < Calls; i++) settop(l, _top);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void CallWithTransition()
    {
        var settop = (delegate* unmanaged<nint, int, void>)(void*)_lua.Api.lua_settop;
        var l = _lua.Handle;
        for (var i = 0; i < Calls; i++) settop(l, _top);
    }

    /// <summary>lua_pushlstring (with its transition: it allocates) and the pop.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void PushString()
    {
        var api = _lua.Api;
        var l = _lua.Handle;
        fixed (byte* p = Text)
            for (var i = 0; i < Calls; i++)
            {
                api.lua_pushlstring(l, p, (nuint)Text.Length);
                api.lua_settop(l, _top);
            }
    }

    /// <summary>The encoder's per-field step: the name from the anchor table, the raw get, the type, the pop.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public int FieldByAnchoredName()
    {
        var api = _lua.Api;
        var l = _lua.Handle;
        var n = 0;
        for (var i = 0; i < Calls; i++)
        {
            api.lua_rawgeti(l, _top, 1 + i % 3);
            api.lua_rawget(l, _top - 1);
            n += api.lua_type(l, -1);
            api.lua_settop(l, _top);
        }
        return n;
    }
}
