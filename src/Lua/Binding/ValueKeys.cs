using Lua.Native;

namespace Lua.Binding;

/// <summary>
/// The field names and class names of the value tables, interned once per state and held in the registry, so a
/// vector crossing pushes each key by reference instead of encoding and hashing it again.
/// </summary>
internal sealed unsafe class ValueKeys
{
    public readonly int Vector2, Vector3, Vector4, Quaternion;

    /// <summary>The keys "x", "y", "z", "w", in component order.</summary>
    public readonly int[] Components;

    public ValueKeys(LuaStack s)
    {
        int Intern(string text)
        {
            s.PushString(text);
            return s.State.Api.luaL_ref(s.Handle, LuaApi.RegistryIndex);
        }
        Components = [Intern("x"), Intern("y"), Intern("z"), Intern("w")];
        Vector2 = Intern(nameof(Vector2));
        Vector3 = Intern(nameof(Vector3));
        Vector4 = Intern(nameof(Vector4));
        Quaternion = Intern(nameof(Quaternion));
    }
}
