using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>The native block the shim's allocator and watchdog hook read, field for field as host_shim.c declares it.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct LuaLimits
{
    public nint Alloc;
    public nint AllocData;
    /// <summary>Bytes the state has in use.</summary>
    public nuint Used;
    /// <summary>The heap limit in bytes; 0 for none.</summary>
    public nuint Limit;
    /// <summary>Non-zero while Lua code runs under a protected host call: only then may an allocation fail.</summary>
    public long Armed;
    /// <summary>The number of the outermost host call running now; 0 when none.</summary>
    public long Call;
    /// <summary>The call the watchdog wants interrupted.</summary>
    public long Interrupt;
    /// <summary>Non-zero when the hook stays set between calls.</summary>
    public long PermanentHook;
}
