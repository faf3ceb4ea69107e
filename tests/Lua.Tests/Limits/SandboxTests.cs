/*
 * Checks what the Lua sandbox refuses, what it leaves working and what lifting it gives back. The
 * constructor builds a folder tree on disk, and NewState allows three of its folders, one of them
 * only for reading, while Outside stays forbidden. Scripts then try to reach files by direct
 * paths, by ".." and through symbolic links, and C# looks at the disk afterwards. The test
 * framework creates a new instance per test case, so each case has its own tree and Dispose
 * removes it.
 */
namespace Lua.Tests;

public sealed class SandboxTests : IDisposable
{
    /// <summary>
    /// The random part keeps trees apart when test cases run at the same time.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "morvik-sandbox-" + Guid.NewGuid().ToString("N"));
    private string Resources => Path.Combine(_root, "res");
    private string Packaged => Path.Combine(_root, "pkg");
    private string Temporary => Path.Combine(_root, "tmp");
    private string Outside => Path.Combine(_root, "outside");

    public SandboxTests()
    {
        foreach (var folder in new[] { Resources, Packaged, Temporary, Outside }) Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(Outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(Packaged, "main.lua"), "return 'packaged', ...");
        // Both links lie inside an allowed folder but lead out of it, so a check of the path's
        // text alone would let them through.
        File.CreateSymbolicLink(Path.Combine(Resources, "escape"), Outside);
        File.CreateSymbolicLink(Path.Combine(Resources, "secret.lua"), Path.Combine(Outside, "secret.txt"));
    }

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// The temporary folder is also on the allowed list, because a script must be able to open the
    /// name that os.tmpname returns.
    /// </summary>
    private LuaState NewState(LuaRuntimeKind kind, ILuaHost? host = null)
    {
        var lua = new LuaState(kind, host);
        LuaModules.OpenAll(lua, LuaModules.Native);
        lua.Sandbox.AllowFolder(Resources);
        lua.Sandbox.AllowFolder(Packaged, writable: false);
        lua.Sandbox.AllowFolder(Temporary);
        lua.Sandbox.TemporaryFolder = Temporary;
        return lua;
    }

    /// <summary>
    /// Backslashes would start escapes in a Lua string, so they become forward slashes. The path
    /// itself must not contain a single quote.
    /// </summary>
    private static string Quote(string path) => "'" + path.Replace("\\", "/") + "'";

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Processes_native_libraries_ffi_bytecode_and_debug_internals_are_refused(LuaRuntimeKind kind)
    {
        using var lua = NewState(kind);
        // Ten results: four refused functions, which must fail with their own message, and six
        // further checks. Bytecode is tried through loadstring, through load with a string and
        // through load with a reader function that hands it over in pieces. The last check makes
        // sure that traceback and getinfo still work.
        var r = lua.DoString("""
            local out = {}
            for _, name in ipairs({ "os.execute", "io.popen", "package.loadlib", "os.exit" }) do
              local f = assert(loadstring("return " .. name))()
              local ok, e = pcall(f, "echo pwned")
              out[#out + 1] = tostring(not ok and e:find(name .. " is not available to game scripts", 1, true) ~= nil)
            end
            out[#out + 1] = tostring(not pcall(require, "ffi"))
            out[#out + 1] = tostring(loadstring(string.dump(function() return 1 end)) == nil)
            out[#out + 1] = tostring(load(string.dump(function() return 1 end)) == nil)
            local pieces = { string.dump(function() return 1 end) }
            out[#out + 1] = tostring(load(function() return table.remove(pieces, 1) end) == nil)
            out[#out + 1] = tostring(debug.sethook == nil and debug.getregistry == nil and debug.getupvalue == nil)
            out[#out + 1] = tostring(type(debug.traceback()) == "string" and debug.getinfo(1, "S").what == "main")
            return table.concat(out, " ")
            """);
        Assert.Equal(string.Join(" ", Enumerable.Repeat("true", 10)), r[0]);
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void The_host_modules_and_the_binding_keep_working(LuaRuntimeKind kind)
    {
        using var lua = NewState(kind);
        // Every module must still load through require, and compiling source text must still work:
        // 2 + 3 = 5.
        var r = lua.DoString("""
            for _, name in ipairs({ "cjson", "cjson.safe", "lpeg", "socket.core", "mime.core", "bit" }) do
              assert(require(name), name)
            end
            return loadstring("return 2")() + assert(load("return 3"))()
            """);
        Assert.Equal(5.0, r[0]);
        // On LuaJIT the binding's number members still go through its private FFI.
        Assert.Equal(kind == LuaRuntimeKind.LuaJit, lua.Types.HasFastMembers);
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Files_open_only_inside_the_allowed_folders(LuaRuntimeKind kind)
    {
        using var lua = NewState(kind);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Order matters: the first case writes save.txt, which the second reads and the rename
        // case tries to move. Functions that report failure as nil plus a message are read with
        // select(2, ...), and those that raise an error go through pcall first. The path
        // "/escape/../../outside" leaves the allowed folders whether ".." is applied to the text
        // or after following the link. Packaged refuses appending but still runs main.lua.
        var cases = new (string Lua, string Expected)[]
        {
            ($"local f = assert(io.open({Quote(Resources + "/save.txt")}, 'w')) f:write('kept') f:close() return io.open({Quote(Resources + "/save.txt")}):read('*a')", "kept"),
            ($"return io.lines({Quote(Resources + "/save.txt")})()", "kept"),
            ($"return select(2, io.open({Quote(home + "/.bashrc")}))", "Permission denied"),
            ($"return select(2, io.open({Quote(Outside + "/secret.txt")}))", "Permission denied"),
            ($"return select(2, io.open({Quote(Resources + "/../outside/secret.txt")}))", "Permission denied"),
            ($"return select(2, io.open({Quote(Resources + "/escape/secret.txt")}))", "Permission denied"),
            ($"return select(2, io.open({Quote(Resources + "/escape/../../outside/secret.txt")}))", "Permission denied"),
            ($"return select(2, loadfile({Quote(Resources + "/secret.lua")}))", "Permission denied"),
            ($"return select(2, pcall(io.lines, {Quote(Outside + "/secret.txt")}))", "Permission denied"),
            ($"return select(2, pcall(io.input, {Quote(Outside + "/secret.txt")}))", "Permission denied"),
            ($"return select(2, io.open({Quote(Packaged + "/main.lua")}, 'a'))", "Permission denied"),
            ($"return select(2, os.remove({Quote(Outside + "/secret.txt")}))", "Permission denied"),
            ($"return select(2, os.rename({Quote(Resources + "/save.txt")}, {Quote(Outside + "/moved.txt")}))", "Permission denied"),
            ($"return select(2, pcall(dofile, '/etc/passwd'))", "Permission denied"),
            ($"return (dofile({Quote(Packaged + "/main.lua")}))", "packaged"),
            ("local name = os.tmpname() local f = assert(io.open(name, 'w')) f:close() return name", Temporary.Replace('\\', '/')),
        };
        // Only the first result is compared, as a substring, and a nil result is shown as "nil" in
        // the failure message.
        foreach (var (chunk, expected) in cases)
            Assert.Contains(expected, lua.DoString(chunk)[0]?.ToString() ?? "nil");
        // An error message alone does not prove that nothing happened, so the disk is checked for
        // the refused remove and rename.
        Assert.Equal("secret", File.ReadAllText(Path.Combine(Outside, "secret.txt")));
        Assert.False(File.Exists(Path.Combine(Outside, "moved.txt")));
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void The_development_switch_gives_everything_back_and_says_so(LuaRuntimeKind kind)
    {
        var host = new RecordingHost();
        using var lua = NewState(kind, host);
        Assert.True(lua.Sandbox.IsActive);
        // Lifting works on a state that is already set up, and it must leave a warning in the
        // host's log.
        lua.Sandbox.Lift();
        Assert.False(lua.Sandbox.IsActive);
        Assert.Contains(host.Messages(LuaLogLevel.Warning), m => m.Contains("Lua sandbox lifted"));
        // Reads the very file that the sandboxed cases could not open. The process and hook
        // functions are only checked for being there, not called.
        var r = lua.DoString($"return type(io.popen), type(debug.sethook), io.open({Quote(Outside + "/secret.txt")}):read('*a'), kind");
        Assert.Equal(new object?[] { "function", "function", "secret", null }, r);
    }
}
