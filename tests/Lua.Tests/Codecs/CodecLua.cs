using Lua.Native;

namespace Lua.Tests.Codecs;

/// <summary>A Lua state with the modules a game state gets, and the codecs' base scripts requirable by module name.</summary>
internal sealed class CodecLua : IDisposable
{
    public LuaState State { get; } = new();

    public CodecLua()
    {
        LuaModules.OpenAll(State);
        // The base scripts as deployed next to the host, preloaded under their module names.
        foreach (var module in new[] { "protoc", "protobuf", "sproto", "sprotoparser" })
        {
            SetBytes("__src", File.ReadAllBytes(Path.Combine(LuaFileLoader.BaseScriptFolder, module + ".lua")));
            Run($"package.preload['{module}'] = assert(loadstring(__src, '@{module}.lua')); __src = nil");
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
