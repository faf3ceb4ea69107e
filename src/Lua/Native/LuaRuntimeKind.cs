namespace Lua;

/// <summary>Which Lua 5.1 implementation a state runs on.</summary>
public enum LuaRuntimeKind
{
    /// <summary>LuaJIT 2.1, the default.</summary>
    LuaJit,
    /// <summary>The reference Lua 5.1.5 interpreter.</summary>
    Puc,
}
