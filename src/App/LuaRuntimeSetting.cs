namespace App;

/// <summary>MORVIK_LUA_RUNTIME chooses the Lua runtime; anything but the two runtimes' names is a mistake worth saying.</summary>
public static class LuaRuntimeSetting
{
    public const string Variable = "MORVIK_LUA_RUNTIME";

    /// <summary>Why the variable's value is refused, or null when it is unset, "luajit" or "puc".</summary>
    public static string? Problem()
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(value) || value.Equals("luajit", StringComparison.OrdinalIgnoreCase) || value.Equals("puc", StringComparison.OrdinalIgnoreCase)) return null;
        return $"{Variable}={value} names no Lua runtime: use luajit (the default) or puc";
    }
}
