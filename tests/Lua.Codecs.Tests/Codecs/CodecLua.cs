using Lua.Native;

namespace Lua.Tests.Codecs;

/// <summary>A Lua state with the codec modules, and the codecs' base scripts requirable by module path.</summary>
internal sealed class CodecLua : IDisposable
{
    public LuaState State { get; } = new();

    public CodecLua()
    {
        LuaModules.OpenAll(State, CodecModules.All);
        // The base scripts as deployed next to the host, preloaded under their module paths.
        foreach (var module in new[] { "protobuf.protoc", "3rd.pbc.protobuf", "3rd.sproto.sproto", "3rd.sproto.sprotoparser" })
        {
            var path = module.Replace('.', '/') + ".lua";
            SetBytes("__src", File.ReadAllBytes(Path.Combine(LuaFileLoader.BaseScriptFolder, path)));
            Run($"package.preload['{module}'] = assert(loadstring(__src, '@{path}')); __src = nil");
        }
    }

    public object?[] Run(string chunk) => State.DoString(chunk);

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
}
