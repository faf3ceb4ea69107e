using Lua.Native;

namespace Lua;

/// <summary>
/// One module scripts can require: a native opener found by symbol in a Debian Lua 5.1 module file, or a host opener
/// (a host function that pushes the module table). A module that is missing is skipped with a warning.
/// </summary>
public sealed record LuaModule(string Name, LuaModuleOpening Opening, string? File = null, string? Symbol = null, LuaHostFunction? HostOpener = null)
{
    /// <summary>Modules LuaJIT carries itself (its own bit library) are not loaded again from a file there.</summary>
    public bool BuiltIntoLuaJit { get; init; }

    /// <summary>The native opener's address in <paramref name="kind"/>'s module namespace, or 0.</summary>
    public nint NativeOpener(LuaRuntimeKind kind) =>
        File is null || Symbol is null ? 0 : LuaRuntime.Get(kind).ModuleSymbol(File, Symbol);

    public bool IsAvailable(LuaRuntimeKind kind) =>
        HostOpener is not null || (BuiltIntoLuaJit && kind == LuaRuntimeKind.LuaJit) || NativeOpener(kind) != 0;
}
