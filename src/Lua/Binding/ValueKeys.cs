using Lua.Native;

namespace Lua.Binding;

/// <summary>
/// The field names and class names of the value tables, interned once per state and held in the registry, so a
/// vector crossing pushes each key by reference instead of encoding and hashing it again.
/// </summary>
internal sealed unsafe class ValueKeys
{
    public readonly int X, Y, Z, W, Vector2, Vector3, Vector4, Quaternion;

    public ValueKeys(LuaStack s)
    {
        int Intern(string text)
        {
            s.PushString(text);
            return s.State.Api.luaL_ref(s.Handle, LuaApi.RegistryIndex);
        }
        X = Intern("x");
        Y = Intern("y");
        Z = Intern("z");
        W = Intern("w");
        Vector2 = Intern(nameof(Vector2));
        Vector3 = Intern(nameof(Vector3));
        Vector4 = Intern(nameof(Vector4));
        Quaternion = Intern(nameof(Quaternion));
    }
}
