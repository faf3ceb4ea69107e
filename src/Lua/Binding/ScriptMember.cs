namespace Lua;

/// <summary>What a declared member is to scripts.</summary>
public enum ScriptMemberKind
{
    Method,
    Property,
    Constant,
}

/// <summary>One member scripts can reach: its name in Lua, the host member behind it, and whether scripts may write it.</summary>
public sealed record ScriptMember(string Name, string HostName, ScriptMemberKind Kind, bool IsStatic, bool Writable);
