namespace Lua;

/// <summary>
/// A host function called from Lua. It reads its arguments from <paramref name="lua"/> (1-based), pushes its results
/// and returns how many it pushed. Exceptions are caught at the boundary and raised in Lua as errors.
/// </summary>
public delegate int LuaHostFunction(LuaStack lua);
