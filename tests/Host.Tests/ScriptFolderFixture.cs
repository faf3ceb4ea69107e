namespace Host.Tests;

/// <summary>A packed game and a folder of scripts to run in it with --exec, on both Lua runtimes.</summary>
public abstract class ScriptFolderFixture : IDisposable
{
    protected readonly PackedGame _game = new();
    protected readonly string _scripts = Directory.CreateTempSubdirectory("morvik-exec-").FullName;

    public static TheoryData<string> Runtimes => new() { "luajit", "puc" };

    /// <summary>Writes a script into the folder and gives its path.</summary>
    protected string Script(string text, string name = "main.lua")
    {
        var file = Path.Combine(_scripts, name);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        _game.Dispose();
        Directory.Delete(_scripts, true);
    }
}
