using Lua;

namespace morvik;

/// <summary>A developer's statements run in the game's Lua state (the dev overlay's console). Main thread only.</summary>
public static class LuaConsole
{
    // An expression shows its values; anything else runs as a statement. Errors come back as text, never raised.
    private const string Runner = """
        local function show(ok, ...)
          -- The console is one line: its position says nothing (and the runtimes differ on a tail-called error).
          if not ok then return "error: " .. (tostring((...)):gsub("^console:%d+: ", "")) end
          local n = select("#", ...)
          if n == 0 then return "ok" end
          local shown = {}
          for i = 1, n do shown[i] = tostring((select(i, ...))) end
          return table.concat(shown, "\t")
        end
        return function(source)
          local chunk = loadstring("return " .. source, "=console")
          if not chunk then
            local err
            chunk, err = loadstring(source, "=console")
            if not chunk then return "error: " .. err end
          end
          return show(pcall(chunk))
        end
        """;

    private static LuaState? State => LuaManager.IsEmpty() ? null : LuaManager.Ins.lua;

    /// <summary>Kilobytes the game's Lua state holds (collectgarbage "count"); 0 before it exists.</summary>
    public static int MemoryKilobytes => State?.MemoryKilobytes ?? 0;

    /// <summary>Runs one statement or expression; gives its values, "ok", or "error: ..." as one line.</summary>
    public static string Run(string statement)
    {
        if (State is not { } lua) return "error: no Lua state yet";
        try
        {
            using var runner = (LuaFunction)lua.DoString(Runner, "=console")[0]!;
            return runner.Call(statement).FirstOrDefault()?.ToString() ?? "ok";
        }
        catch (LuaException e)
        {
            return "error: " + e.Message;
        }
    }
}
