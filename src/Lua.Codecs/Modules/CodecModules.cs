using Lua.Modules.Pb;
using Lua.Modules.Pbc;
using Lua.Modules.Sproto;

namespace Lua;

/// <summary>The host-written wire codec modules, in the order a game state sets them up (before the native modules).</summary>
public static class CodecModules
{
    public static readonly IReadOnlyList<LuaModule> All =
    [
        new("pb", LuaModuleOpening.Open, HostOpener: PbModule.Open),
        new("sproto.core", LuaModuleOpening.Open, HostOpener: SprotoModule.Open),
        new("protobuf.c", LuaModuleOpening.Open, HostOpener: PbcModule.Open),
    ];
}
