namespace Packer;

public static class PackerDefaults
{
    /// <summary>The Lua binding's own base scripts, src/Lua/Scripts of the repository the packer runs in; null outside one.</summary>
    public static string? LuaBaseFolder()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Morvik.slnx"))) return Path.Combine(dir.FullName, "src", "Lua", "Scripts");
        return null;
    }

    /// <summary>Loads the host's assemblies so that the component registry knows every component type templates may name.</summary>
    public static void LoadComponentAssemblies() => System.Reflection.Assembly.Load("Morvik");
}
