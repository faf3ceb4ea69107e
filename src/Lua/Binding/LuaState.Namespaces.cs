using System.Reflection;

namespace Lua;

public sealed partial class LuaState
{
    /// <summary>Binds every public, non-generic class, struct and enum of <paramref name="assembly"/> in namespace <paramref name="ns"/>.</summary>
    public void BindNamespace(Assembly assembly, string ns)
    {
        foreach (var type in assembly.GetExportedTypes())
            if (type.Namespace == ns && !type.IsGenericTypeDefinition && !type.IsNested && !typeof(Attribute).IsAssignableFrom(type) && !type.IsInterface)
                Bind(type);
    }
}
