namespace Lua.Modules.Sproto;

/// <summary>Built-in field types with the numbers a compiled schema uses.</summary>
public enum SprotoFieldType
{
    Integer = 0,
    Boolean = 1,
    String = 2,
    Double = 3,
    Struct = 4,
}
