using Lua.Native;

namespace Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Pushes a host value: null as nil; booleans, numbers and enums as Lua booleans and numbers; text and byte arrays as
    /// strings; references as their value; host functions as functions; anything else through the binding.
    /// </summary>
    internal void Push(LuaStack s, object? value)
    {
        switch (value)
        {
            case null: s.PushNil(); break;
            case bool b: s.PushBoolean(b); break;
            case double d: s.PushNumber(d); break;
            case int i: s.PushNumber(i); break;
            case float f: s.PushNumber(f); break;
            case long l: s.PushNumber(l); break;
            case string text: s.PushString(text); break;
            case byte[] bytes: s.PushBytes(bytes); break;
            case LuaReference reference: reference.Push(s); break;
            case LuaHostFunction function: PushFunction(s, function); break;
            case Enum e: s.PushNumber(Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case IConvertible c when IsNumeric(c.GetTypeCode()): s.PushNumber(c.ToDouble(null)); break;
            default: PushHostValue(s, value); break;
        }
    }

    private static bool IsNumeric(TypeCode code) => code is >= TypeCode.SByte and <= TypeCode.Decimal;

    /// <summary>
    /// Reads a Lua value as a host value: nil as null, numbers as double, strings as string, tables and functions as new
    /// references (owned by the caller), host objects as themselves.
    /// </summary>
    internal object? ToObject(LuaStack s, int index)
    {
        switch (s.TypeOf(index))
        {
            case LuaType.Boolean: return s.ToBoolean(index);
            case LuaType.Number: return s.ToNumber(index);
            case LuaType.String: return s.ToString(index);
            case LuaType.Table:
                s.PushCopy(index);
                return new LuaTable(this, Api.luaL_ref(s.Handle, LuaApi.RegistryIndex));
            case LuaType.Function:
                s.PushCopy(index);
                return new LuaFunction(this, Api.luaL_ref(s.Handle, LuaApi.RegistryIndex));
            case LuaType.Userdata: return ToHostValue(s, index);
            case LuaType.Thread:
                var thread = Api.lua_tothread(s.Handle, index);
                s.PushCopy(index);
                return new LuaThread(this, Api.luaL_ref(s.Handle, LuaApi.RegistryIndex), thread);
            case LuaType.LightUserdata: return s.ToUserdata(index);
            default: return null;
        }
    }
}
