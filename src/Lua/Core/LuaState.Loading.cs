namespace Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Adds a rooted folder to the current file loader's search patterns.</summary>
    public void AddSearchPath(string folder) => LuaFileLoader.Current.AddSearchPath(folder);

    /// <summary>Loads and runs one script by module path through the current file loader; all its results are returned.</summary>
    public object?[] DoFile(string fileName)
    {
        ThrowIfClosed();
        var loader = LuaFileLoader.Current;
        var bytes = loader.ReadFile(fileName) ?? throw new LuaException(loader.NotFoundMessage(fileName));
        return DoBuffer(bytes, "@" + fileName);
    }

    /// <summary>
    /// Makes require read through the file loader only: the preload searcher stays, the path and native-library
    /// searchers go (no loose file or shared object is ever loaded behind the loader's back).
    /// </summary>
    private void InstallRequireSearcher()
    {
        var s = Stack;
        var top = s.Top;
        Api.lua_pushvalue(Handle, Native.LuaApi.GlobalsIndex);
        s.RawGetField(-1, "package");
        s.RawGetField(-1, "loaders");
        if (s.TypeOf(-1) == LuaType.Table)
        {
            for (var i = s.Length(-1); i >= 2; i--)
            {
                s.PushNil();
                s.RawSet(-2, i);
            }
            PushFunction(s, SearchModule, 1);
            s.RawSet(-2, 2);
        }
        s.Top = top;
    }

    private int SearchModule(LuaStack lua)
    {
        var path = (lua.ToString(1) ?? "").Replace('.', '/');
        var loader = LuaFileLoader.Current;
        var bytes = loader.ReadFile(path) ?? throw new LuaException(loader.NotFoundMessage(path));
        var name = System.Text.Encoding.UTF8.GetBytes("@" + path + "\0");
        int status;
        fixed (byte* p = bytes)
        fixed (byte* n = name)
            status = Api.luaL_loadbuffer(lua.Handle, p, (nuint)bytes.Length, n);
        if (status != 0) throw new LuaException(lua.ToString(-1) ?? "cannot load " + path);
        return 1;
    }
}
