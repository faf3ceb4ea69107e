using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Native;

namespace Lua;

/// <summary>
/// The one managed entry point per runtime for every host function, called by the native shim's host closures with the
/// closure's slot. No exception and no Lua error may leave it: an exception becomes the result -1 with the message as
/// the only value on the stack, which the shim raises as a Lua error once managed code has returned.
/// </summary>
internal static unsafe class HostFunctionTable
{
    private static Entry[] _entries = new Entry[256];
    private static readonly Stack<int> Free = new();
    private static int _count;

    /// <summary>What the entry point returns when the host function failed.</summary>
    public const int Failed = -1;

    /// <summary>A host function and its fixed result count (-1: as many as it returns).</summary>
    private readonly record struct Entry(LuaState State, LuaHostFunction Function, int Results);

    public static int Add(LuaState state, LuaHostFunction function, int results)
    {
        lock (Free)
        {
            var slot = Free.Count > 0 ? Free.Pop() : _count++;
            if (slot >= _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
            _entries[slot] = new Entry(state, function, results);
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

    public static delegate* unmanaged<nint, int, int> EntryPoint(LuaRuntimeKind kind) =>
        kind == LuaRuntimeKind.LuaJit ? &DispatchJit : &DispatchPuc;

    // Set before the runtime's shim can call in: the runtime loads its shim after its API table.
    private static LuaApi? _jitApi;
    private static LuaApi? _pucApi;

    public static void Connect(LuaRuntimeKind kind, LuaApi api)
    {
        if (kind == LuaRuntimeKind.LuaJit) _jitApi = api;
        else _pucApi = api;
    }

    [UnmanagedCallersOnly]
    private static int DispatchJit(nint L, int slot) => Dispatch(_jitApi!, L, slot);

    [UnmanagedCallersOnly]
    private static int DispatchPuc(nint L, int slot) => Dispatch(_pucApi!, L, slot);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Dispatch(LuaApi api, nint L, int slot)
    {
        try
        {
            var entry = _entries[slot];
            var n = entry.Function(new LuaStack(entry.State, L));
            return entry.Results < 0 || n == entry.Results ? n : Adjust(api, L, n, entry.Results);
        }
        catch (Exception e)
        {
            return Fail(api, L, e, _entries[slot].State);
        }
    }

    /// <summary>Keeps the first <paramref name="wanted"/> of the <paramref name="n"/> results, padding with nil.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Adjust(LuaApi api, nint L, int n, int wanted)
    {
        api.lua_settop(L, api.lua_gettop(L) - n + wanted);
        return wanted;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Fail(LuaApi api, nint L, Exception e, LuaState? state)
    {
        ReadOnlySpan<byte> message;
        try
        {
            var text = MessageOf(e);
            state?.NoteHostFailure(e, text);
            message = System.Text.Encoding.UTF8.GetBytes(text);
        }
        catch
        {
            message = "host function failed"u8;
        }
        api.lua_settop(L, 0);
        fixed (byte* p = message) api.lua_pushlstring(L, p, (nuint)message.Length);
        return Failed;
    }

    private static string MessageOf(Exception e) => e switch
    {
        LuaException lua => lua.Message,
        System.Reflection.TargetInvocationException { InnerException: { } inner } => MessageOf(inner),
        _ => e.Message,
    };
}
