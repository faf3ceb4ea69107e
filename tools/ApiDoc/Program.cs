using Engine;
using morvik;

// Writes the scripting reference from the surface a started Lua state shows scripts.
// Usage: dotnet run --project tools/ApiDoc [repository root]
var root = args.Length > 0 ? args[0] : FindRoot(Directory.GetCurrentDirectory());
using var host = new HeadlessHost();
Cfg.LuaBundleMode = false;
var manager = new GameObject("AppGenerator").AddComponent<LuaManager>();
manager.InitStart();
var file = Path.Combine(root, ScriptReference.FilePath);
Directory.CreateDirectory(Path.GetDirectoryName(file)!);
File.WriteAllText(file, ScriptReference.Write(manager.lua!));
manager.Close();
Console.WriteLine("wrote " + file);

static string FindRoot(string from)
{
    for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Morvik.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("run inside the repository, or name its root");
}
