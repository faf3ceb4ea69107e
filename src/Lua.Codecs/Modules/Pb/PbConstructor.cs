using System.Text;
using Lua.Modules.Pb.Schema;
using Lua.Native;

namespace Lua.Modules.Pb;

/// <summary>
/// A Lua function per message type that takes the field values in declaration order and returns the new table.
/// The decoder pushes only the values and makes one call per message: a table constructor with constant keys builds
/// the table in one go, where setting each field from the host takes a lookup of its name and a raw set.
/// </summary>
internal static unsafe class PbConstructor
{
    /// <summary>Types with more fields than this are filled field by field (a call has a bounded number of arguments).</summary>
    public const int MaxFields = 32;

    /// <summary>Pushes a new constructor for <paramref name="message"/>.</summary>
    public static void Push(in CodecStack s, PbMessage message)
    {
        var chunk = Source(message);
        var name = "=pb constructor\0"u8;
        var api = s.Lua.State.Api;
        int status;
        fixed (byte* p = chunk)
        fixed (byte* n = name)
            status = api.luaL_loadbuffer(s.Lua.Handle, p, (nuint)chunk.Length, n);
        if (status == 0) status = api.lua_pcall(s.Lua.Handle, 0, 1, 0);
        if (status == 0) return;
        var error = s.ToString(-1);
        s.Pop();
        throw new LuaException($"cannot prepare '{message.FullName}': {error}");
    }

    /// <summary>
    /// Names are written as decimal escapes, so no name from a descriptor can change the code; the chunk reads no
    /// global, so a script's guard on undefined globals cannot trip it.
    /// </summary>
    private static byte[] Source(PbMessage message)
    {
        var text = new StringBuilder("return function(");
        for (var i = 0; i < message.Fields.Count; i++) text.Append(i == 0 ? "v" : ", v").Append(i);
        text.Append(") return {");
        for (var i = 0; i < message.Fields.Count; i++)
        {
            text.Append(i == 0 ? "[\"" : ", [\"");
            foreach (var b in Encoding.UTF8.GetBytes(message.Fields[i].Name)) text.Append('\\').Append(b);
            text.Append("\"] = v").Append(i);
        }
        text.Append("} end");
        return Encoding.ASCII.GetBytes(text.ToString());
    }
}
