namespace Lua.Native;

/// <summary>
/// The native host-call shim (libhostshim.so, built from host_shim.c) as loaded into one runtime's link namespace, so
/// its Lua calls bind to that runtime. Host closures are its C functions: they run the managed dispatcher and raise a
/// failure as a Lua error from a C frame, never across a managed one. One field per exported entry point.
/// </summary>
internal sealed unsafe class HostShim
{
    public const string FileName = "libhostshim.so";

    // Host object lookup.
    /// <summary>The payload of the userdata at an index when it has exactly the given size, else 0. Neither allocates nor raises.</summary>
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, nuint, nint> Block;

    // Host calls and member access.
    /// <summary>The closure of a host function that scripts call (upvalue 1: its slot).</summary>
    public readonly nint HostCall;

    /// <summary>The closure of a host function that a Lua metamethod calls: errors point one level further up.</summary>
    public readonly nint HostCallMeta;

    /// <summary>
    /// __index of host objects (upvalues: methods and getters in one table, setters, resolver, missing-setter report).
    /// Getters and setters are slots (<see cref="LuaState.PushMemberSlot"/>); number members go through the number entry points first.
    /// </summary>
    public readonly nint InstanceIndex;

    /// <summary>__newindex of host objects, with the same upvalues as <see cref="InstanceIndex"/>.</summary>
    public readonly nint InstanceNewIndex;

    // Limits.
    /// <summary>Puts the limits' allocator (a <see cref="LuaLimits"/> block) between a new state and its runtime's allocator.</summary>
    public readonly delegate* unmanaged<nint, LuaLimits*, void> LimitsAttach;

    /// <summary>Gives the state its runtime's allocator back before it closes.</summary>
    public readonly delegate* unmanaged<nint, LuaLimits*, void> LimitsDetach;

    /// <summary>Sets the watchdog's count hook every so many instructions, or clears it with 0. Safe from another thread.</summary>
    public readonly delegate* unmanaged<nint, int, void> WatchdogHook;

    /// <param name="dispatch">The managed entry of host functions: (L, slot) to a result count, or -1 on failure.</param>
    /// <param name="numberGet">Reads number member (id, userdata payload, status*); status 1 sends the access to the host function.</param>
    /// <param name="numberSet">Writes number member (id, userdata payload, value, status*).</param>
    public HostShim(DynamicLinker.Library library, delegate* unmanaged<nint, int, int> dispatch, nint numberGet, nint numberSet)
    {
        nint Sym(string name) => library.Symbol(name) is var a && a != 0 ? a : throw new EntryPointNotFoundException($"{FileName} lacks {name}");
        Block = (delegate* unmanaged[SuppressGCTransition]<nint, int, nuint, nint>)Sym("shim_block");
        HostCall = Sym("shim_host_call");
        HostCallMeta = Sym("shim_host_call_meta");
        InstanceIndex = Sym("shim_instance_index");
        InstanceNewIndex = Sym("shim_instance_newindex");
        LimitsAttach = (delegate* unmanaged<nint, LuaLimits*, void>)Sym("shim_limits_attach");
        LimitsDetach = (delegate* unmanaged<nint, LuaLimits*, void>)Sym("shim_limits_detach");
        WatchdogHook = (delegate* unmanaged<nint, int, void>)Sym("shim_watchdog_hook");
        ((delegate* unmanaged<delegate* unmanaged<nint, int, int>, nint, nint, void>)Sym("shim_init"))(dispatch, numberGet, numberSet);
    }

    /// <summary>The shim next to the host's assemblies.</summary>
    public static string FilePath => Path.Combine(AppContext.BaseDirectory, FileName);
}
