/*
 * Grades each message passed to ILuaHost.Log, from Info (0) to Error (2).
 */
namespace Lua;

public enum LuaLogLevel
{
    Info,
    Warning,
    Error,
}
