using Lua.Modules.Pb;
using Lua.Modules.Pbc;
using Lua.Modules.Sproto;
using Lua.Native;

namespace Lua.Tests.Codecs;

/// <summary>A Lua state with the three codec modules and their scripts installed as requirable modules.</summary>
internal sealed class CodecLua : IDisposable
{
    private static readonly string ScriptRoot = FindScripts();

    public LuaState State { get; } = new();

    public CodecLua()
    {
        Install("pb", PbModule.Open);
        Install("protobuf.c", PbcModule.Open);
        Install("sproto.core", SprotoModule.Open);
        foreach (var (module, file) in new[]
                 {
                     ("protoc", "lua_protobuf/protoc.lua"),
                     ("protobuf", "lua_3rd_pbc/protobuf.lua"),
                     ("sproto", "lua_3rd_sproto/sproto.lua"),
                     ("sprotoparser", "lua_3rd_sproto/sprotoparser.lua"),
                 })
        {
            SetBytes("__src", File.ReadAllBytes(Path.Combine(ScriptRoot, file)));
            Run($"package.preload['{module}'] = assert(loadstring(__src, '@{file}')); __src = nil");
        }
    }

    private void Install(string name, Func<LuaStack, int> open)
    {
        var s = State.Stack;
        open(s);
        s.RawSetField(LuaApi.GlobalsIndex, "__m");
        Run($"package.loaded['{name}'] = __m; __m = nil");
    }

    public object?[] Run(string chunk) => State.DoString(chunk);

    public T Eval<T>(string expression) => (T)Run("return " + expression)[0]!;

    public void SetBytes(string global, ReadOnlySpan<byte> bytes)
    {
        var s = State.Stack;
        s.PushBytes(bytes);
        s.RawSetField(LuaApi.GlobalsIndex, global);
    }

    public byte[] GetBytes(string global)
    {
        var s = State.Stack;
        s.RawGetField(LuaApi.GlobalsIndex, global);
        var bytes = s.ToBytes(-1).ToArray();
        s.Pop();
        return bytes;
    }

    /// <summary>Runs a chunk that must fail and returns the Lua error message.</summary>
    public string Error(string chunk) => Assert.Throws<LuaException>(() => Run(chunk)).Message;

    public void Dispose() => State.Dispose();

    private static string FindScripts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Lua", "Scripts");
            if (Directory.Exists(Path.Combine(candidate, "lua_protobuf"))) return candidate;
        }
        throw new DirectoryNotFoundException("src/Lua/Scripts not found above the test output folder");
    }
}
