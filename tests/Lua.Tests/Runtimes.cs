namespace Lua.Tests;

/// <summary>Every state test runs on both runtimes.</summary>
public static class Runtimes
{
    public static TheoryData<LuaRuntimeKind> Both => new() { LuaRuntimeKind.LuaJit, LuaRuntimeKind.Puc };
}
