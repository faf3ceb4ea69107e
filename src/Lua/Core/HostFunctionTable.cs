using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Native;

namespace Lua;

/// <summary>
/// The one native entry point per runtime for every host function. Each Lua closure carries its slot number as an
/// upvalue. No exception and no Lua error may leave the entry point: an exception becomes an error marker plus the
/// message, which the Lua trampoline around every host function turns into a Lua error.
/// </summary>
internal static unsafe class HostFunctionTable
{
    private static Entry[] _entries = new Entry[256];
    private static readonly Stack<int> Free = new();
    private static int _count;

    /// <summary>A unique address whose light userdata marks "the host function failed".</summary>
    public static readonly nint ErrorMarker = (nint)NativeMemory.Alloc(1);

    private readonly record struct Entry(LuaState State, LuaHostFunction Function);

    public static int Add(LuaState state, LuaHostFunction function)
    {
        lock (Free)
        {
            var slot = Free.Count > 0 ? Free.Pop() : _count++;
            if (slot >= _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
            _entries[slot] = new Entry(state, function);
            return slot;
        }
    }

    /// <summary>Frees one slot, only while <paramref name="state"/> still owns it.</summary>
    public static void Remove(LuaState state, int slot)
    {
        lock (Free)
        {
            if (slot < 0 || slot >= _count || _entries[slot].State != state) return;
            _entries[slot] = default;
            Free.Push(slot);
        }
    }

    /// <summary>Frees every slot owned by a closing state.</summary>
    public static void RemoveAll(LuaState state)
    {
        lock (Free)
        {
            for (var i = 0; i < _count; i++)
            {
                if (_entries[i].State != state) continue;
                _entries[i] = default;
                Free.Push(i);
            }
        }
    }

    public static nint EntryPoint(LuaRuntimeKind kind) =>
        kind == LuaRuntimeKind.LuaJit ? (nint)(delegate* unmanaged<nint, int>)&DispatchJit : (nint)(delegate* unmanaged<nint, int>)&DispatchPuc;

    private static LuaApi? _jitApi;
    private static LuaApi? _pucApi;

    [UnmanagedCallersOnly]
    private static int DispatchJit(nint L) => Dispatch(_jitApi ??= LuaRuntime.Get(LuaRuntimeKind.LuaJit).Api, L);

    [UnmanagedCallersOnly]
    private static int DispatchPuc(nint L) => Dispatch(_pucApi ??= LuaRuntime.Get(LuaRuntimeKind.Puc).Api, L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Dispatch(LuaApi api, nint L)
    {
        var slot = (int)api.lua_touserdata(L, LuaApi.UpvalueIndex(1));
        var entry = _entries[slot];
        try
        {
            return entry.Function(new LuaStack(entry.State, L));
        }
        catch (Exception e)
        {
            return RaiseMarker(api, L, e);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RaiseMarker(LuaApi api, nint L, Exception e)
    {
        try
        {
            api.lua_settop(L, 0);
            api.lua_pushlightuserdata(L, ErrorMarker);
            var bytes = System.Text.Encoding.UTF8.GetBytes(MessageOf(e));
            fixed (byte* p = bytes) api.lua_pushlstring(L, p, (nuint)bytes.Length);
            return 2;
        }
        catch
        {
            return 0;
        }
    }

    private static string MessageOf(Exception e) => e switch
    {
        LuaException lua => lua.Message,
        System.Reflection.TargetInvocationException { InnerException: { } inner } => MessageOf(inner),
        _ => e.Message,
    };
}
