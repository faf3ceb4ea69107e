using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Lua.Native;

namespace Lua;

/// <summary>
/// One Lua state. Main thread only, except <see cref="QueueRelease"/>. Every call into Lua is protected: a Lua error
/// (including a stack overflow) comes back as a <see cref="LuaException"/> with the Lua message and traceback.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly byte[] BootstrapChunk = ReadResource("Lua.Bootstrap.lua");

    private readonly ConcurrentQueue<int> _releases = new();
    // Set after each enqueue, so the main thread's per-call check is one read instead of a look into the queue.
    private volatile bool _releaseQueued;
    private readonly LuaRuntime _runtime;
    private readonly Dictionary<string, LuaFunction> _functionCache = new(StringComparer.Ordinal);
    private readonly HostShim _shim;
    private int _handlerRef, _lookupRef, _indexRef, _resumeRef, _slotOwnerMetaRef;
    private int _nesting;

    /// <summary>
    /// How deeply host-to-Lua calls may nest (Lua calling the host calling Lua ...). Each level holds managed and
    /// native frames, so the limit must stop the recursion as a Lua error before the thread's stack runs out.
    /// </summary>
    private const int MaxNesting = 200;

    /// <summary>The runtime new states use unless told otherwise; the environment variable MORVIK_LUA_RUNTIME=puc selects PUC Lua.</summary>
    public static LuaRuntimeKind DefaultKind { get; set; } =
        string.Equals(Environment.GetEnvironmentVariable("MORVIK_LUA_RUNTIME"), "puc", StringComparison.OrdinalIgnoreCase) ? LuaRuntimeKind.Puc : LuaRuntimeKind.LuaJit;

    public LuaRuntimeKind Kind { get; }

    /// <summary>Where the state's log lines go, and which host objects are destroyed.</summary>
    public ILuaHost Host { get; }

    public nint Handle { get; private set; }
    public bool IsClosed => Handle == 0;

    internal LuaApi Api { get; }
    internal HostShim Shim => _shim;
    internal LuaStringCache Strings { get; } = new();

    /// <summary>The stack of the state's main thread; throws once the state is closed.</summary>
    public LuaStack Stack
    {
        get
        {
            ThrowIfClosed();
            return new LuaStack(this, Handle);
        }
    }

    public LuaState() : this(DefaultKind) { }

    /// <summary>A new state; <paramref name="host"/> gets its log lines and says which host objects are destroyed (none without one).</summary>
    public LuaState(LuaRuntimeKind kind, ILuaHost? host = null)
    {
        Kind = kind;
        Host = host ?? StandardErrorHost.Instance;
        _runtime = LuaRuntime.Get(kind, Host);
        _runtime.PrepareThread();
        Api = _runtime.Api;
        _shim = _runtime.Shim;
        Handle = Api.luaL_newstate();
        if (Handle == 0) throw new InsufficientMemoryException("cannot create a Lua state");
        AttachLimits();
        Api.luaL_openlibs(Handle);
        Boot();
        InstallRequireSearcher();
        InstallPrint();
        // The binding takes its private FFI before the sandbox hides it from scripts.
        _ = Types;
        Sandbox = new ScriptSandbox(this);
        Sandbox.Install();
    }

    /// <summary>The limits of the scripts' standard library, and the folders their files may be in.</summary>
    public ScriptSandbox Sandbox { get; }

    private void Boot()
    {
        var s = Stack;
        Load(BootstrapChunk, "=bootstrap");
        foreach (var name in new[] { "error", "debug.traceback", "type", "tostring", "string.gmatch" })
            PushGlobalPath(s, name);
        Api.lua_pushvalue(Handle, LuaApi.GlobalsIndex);
        if (Api.lua_pcall(Handle, 6, 4, 0) != 0) throw new InvalidOperationException("Lua bootstrap failed: " + s.ToString(-1));
        _resumeRef = Api.luaL_ref(Handle, LuaApi.RegistryIndex);
        _indexRef = Api.luaL_ref(Handle, LuaApi.RegistryIndex);
        _lookupRef = Api.luaL_ref(Handle, LuaApi.RegistryIndex);
        _handlerRef = Api.luaL_ref(Handle, LuaApi.RegistryIndex);

        // Every host closure carries an owner userdata whose collection frees the closure's slot.
        s.NewTable();
        PushHostClosure(s, ReleaseSlot, 0, _shim.HostCall);
        s.RawSetField(-2, "__gc");
        _slotOwnerMetaRef = Api.luaL_ref(Handle, LuaApi.RegistryIndex);
    }

    /// <summary>print goes to the host's log: the runtime's own stdout lives in its link namespace and is not the host's.</summary>
    private void InstallPrint()
    {
        var s = Stack;
        var top = s.Top;
        Load("local write, tostring, select, concat = ...\n"u8
            + "print = function(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end write(concat(t, '\\t')) end"u8,
            "=print");
        PushFunction(s, lua => { Host.Log(LuaLogLevel.Info, lua.ToString(1) ?? ""); return 0; }, 0);
        PushGlobalPath(s, "tostring");
        PushGlobalPath(s, "select");
        PushGlobalPath(s, "table.concat");
        ProtectedCall(s, top, 4, 0);
    }

    private static int ReleaseSlot(LuaStack lua)
    {
        var slot = (int*)lua.ToUserdata(1);
        if (slot != null) HostFunctionTable.Remove(lua.State, *slot);
        return 0;
    }

    private void PushGlobalPath(LuaStack s, string path)
    {
        var dot = path.IndexOf('.');
        Api.lua_pushvalue(Handle, LuaApi.GlobalsIndex);
        s.RawGetField(-1, dot < 0 ? path : path[..dot]);
        s.Remove(-2);
        if (dot < 0) return;
        s.RawGetField(-1, path[(dot + 1)..]);
        s.Remove(-2);
    }

    internal static byte[] ReadResource(string name)
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream(name)!;
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    internal void ThrowIfClosed()
    {
        if (Handle == 0) throw new ObjectDisposedException(nameof(LuaState), "the Lua state has been closed");
    }

    /// <summary>Compiles a chunk and leaves it on the stack; a syntax error throws with the Lua message.</summary>
    public void Load(ReadOnlySpan<byte> chunk, string chunkName)
    {
        ThrowIfClosed();
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* p = chunk)
        fixed (byte* n = name)
            status = Api.luaL_loadbuffer(Handle, p, (nuint)chunk.Length, n);
        if (status == 0) return;
        var message = Stack.ToString(-1) ?? "syntax error";
        Stack.Pop();
        throw new LuaException(message, kind: LuaErrorKind.Syntax);
    }

    /// <summary>Runs a chunk and returns all its results.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var s = Stack;
        var top = s.Top;
        Load(chunk, chunkName);
        return CallOnStack(s, top, 0);
    }

    public object?[] DoString(string chunk, string chunkName = "=chunk") => DoBuffer(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>
    /// Calls the function at <paramref name="base"/>+1 with the <paramref name="argCount"/> values above it in protected
    /// mode and returns every result; the stack is back at <paramref name="base"/> afterwards.
    /// </summary>
    internal object?[] CallOnStack(LuaStack s, int @base, int argCount)
    {
        ProtectedCall(s, @base, argCount, LuaApi.MultipleResults);
        var count = s.Top - @base;
        if (count == 0) return [];
        var results = new object?[count];
        for (var i = 0; i < count; i++) results[i] = s.ToObject(@base + 1 + i);
        s.Top = @base;
        return results;
    }

    /// <summary>Protected call of the function at base+1; on error restores the stack to base and throws.</summary>
    internal void ProtectedCall(LuaStack s, int @base, int argCount, int resultCount)
    {
        _runtime.PrepareThread();
        ReleasePending();
        var function = @base + 1;
        Api.lua_rawgeti(s.Handle, LuaApi.RegistryIndex, _handlerRef);
        Api.lua_insert(s.Handle, function);
        var armed = Enter();
        if (armed < 0) Unwind(s, @base);
        var status = Api.lua_pcall(s.Handle, argCount, resultCount, function);
        Leave(armed);
        Api.lua_remove(s.Handle, function);
        if (status == 0) return;
        var error = ErrorFrom(s, -1);
        s.Top = @base;
        throw error;
    }

    /// <summary>Pushes the message handler of protected calls; a hot caller pushes it before the function to save stack moves.</summary>
    internal void PushHandler(LuaStack s) => Api.lua_rawgeti(s.Handle, LuaApi.RegistryIndex, _handlerRef);

    /// <summary>Protected call of the function above the handler at <paramref name="handler"/>; on error the stack is back at handler - 1.</summary>
    internal void ProtectedCallAbove(LuaStack s, int handler, int argCount, int resultCount)
    {
        _runtime.PrepareThread();
        var armed = Enter();
        if (armed < 0) Unwind(s, handler - 1);
        var status = Api.lua_pcall(s.Handle, argCount, resultCount, handler);
        Leave(armed);
        if (status == 0) return;
        var error = ErrorFrom(s, -1);
        s.Top = handler - 1;
        throw error;
    }

    /// <summary>Gives up a call nested too deeply: the stack goes back to <paramref name="base"/> and Lua's own overflow error is thrown.</summary>
    private static void Unwind(LuaStack s, int @base)
    {
        s.Top = @base;
        throw new LuaException("C stack overflow");
    }

    private static LuaException ErrorFrom(LuaStack s, int index)
    {
        if (s.TypeOf(index) != LuaType.Table)
        {
            var text = s.ToString(index) ?? $"(error object is a {s.TypeOf(index).ToString().ToLowerInvariant()} value)";
            return new LuaException(text, cause: s.State.TakeHostFailure(text));
        }
        index = s.Absolute(index);
        s.RawGet(index, 1);
        var message = s.ToString(-1) ?? "(error object is not a string)";
        s.RawGet(index, 2);
        var traceback = s.ToString(-1)?.TrimStart('\n');
        s.Pop(2);
        return new LuaException(message, traceback, s.State.TakeHostFailure(message));
    }

    /// <summary>
    /// Pushes a host function; its exceptions become Lua errors at the calling line. <paramref name="results"/>: how many
    /// values it returns to Lua (missing ones are nil), or -1 for as many as it pushes.
    /// </summary>
    public void PushFunction(LuaStack s, LuaHostFunction function, int results = -1)
    {
        ThrowIfClosed();
        PushHostClosure(s, function, results, _shim.HostCall);
    }

    /// <summary>A host function that a Lua metamethod calls: its errors point at the line that triggered the metamethod.</summary>
    internal void PushMetaFunction(LuaStack s, LuaHostFunction function)
    {
        ThrowIfClosed();
        PushHostClosure(s, function, -1, _shim.HostCallMeta);
    }

    /// <summary>
    /// A getter or setter for the member tables of the native metamethods: the host function's slot, with the id of a
    /// number member (or -1), as one light userdata. It lives as long as the state, which frees its slot on close.
    /// </summary>
    internal void PushMemberSlot(LuaStack s, LuaHostFunction function, int numberMember)
    {
        ThrowIfClosed();
        var slot = HostFunctionTable.Add(this, function, -1);
        s.PushLightUserdata((nint)(((ulong)(uint)(numberMember + 1) << 32) | (uint)slot));
    }

    private void PushHostClosure(LuaStack s, LuaHostFunction function, int results, nint closure)
    {
        var slot = HostFunctionTable.Add(this, function, results);
        s.PushLightUserdata(slot);
        if (_slotOwnerMetaRef != 0)
        {
            *(int*)s.NewUserdata(sizeof(int)) = slot;
            Api.lua_rawgeti(s.Handle, LuaApi.RegistryIndex, _slotOwnerMetaRef);
            s.SetMetatable(-2);
            Api.lua_pushcclosure(s.Handle, closure, 2);
        }
        else
        {
            Api.lua_pushcclosure(s.Handle, closure, 1);
        }
    }

    /// <summary>Creates a Lua function backed by a host function.</summary>
    public LuaFunction CreateFunction(LuaHostFunction function, int results = -1)
    {
        PushFunction(Stack, function, results);
        return new LuaFunction(this, Api.luaL_ref(Handle, LuaApi.RegistryIndex));
    }

    /// <summary>Sets the global at a dotted path (parent tables must exist) to a host function.</summary>
    public void Register(string path, LuaHostFunction function, int results = -1)
    {
        var s = Stack;
        var top = s.Top;
        var dot = path.LastIndexOf('.');
        if (dot < 0) Api.lua_pushvalue(Handle, LuaApi.GlobalsIndex);
        else if (!PushLookup(s, path[..dot]) || s.TypeOf(-1) != LuaType.Table) { s.Top = top; throw new LuaException($"no table {path[..dot]} to register {path} in"); }
        PushFunction(s, function, results);
        s.RawSetField(-2, path[(dot + 1)..]);
        s.Top = top;
    }

    /// <summary>Pushes the value at a dotted global path through normal indexing, in protected mode; false (nothing pushed) when it is nil.</summary>
    internal bool PushLookup(LuaStack s, string path)
    {
        var top = s.Top;
        Api.lua_rawgeti(s.Handle, LuaApi.RegistryIndex, _lookupRef);
        s.PushString(path);
        ProtectedCall(s, top, 1, 1);
        if (!s.IsNil(-1)) return true;
        s.Pop();
        return false;
    }

    /// <summary>Pushes table[key] with normal indexing (metamethods included), in protected mode.</summary>
    internal void PushIndexed(LuaStack s, int tableIndex, string key)
    {
        tableIndex = s.Absolute(tableIndex);
        var top = s.Top;
        Api.lua_rawgeti(s.Handle, LuaApi.RegistryIndex, _indexRef);
        s.PushCopy(tableIndex);
        s.PushString(key);
        ProtectedCall(s, top, 2, 1);
    }

    /// <summary>The value at a dotted global path, read with normal indexing (tables and functions as new references), or null.</summary>
    public object? GetValue(string path)
    {
        var s = Stack;
        var top = s.Top;
        var value = PushLookup(s, path) ? s.ToObject(-1) : null;
        s.Top = top;
        return value;
    }

    /// <summary>Resumes a coroutine one step: whether it can be resumed again, and the first value it yielded.</summary>
    internal (bool Alive, object? Yielded) Resume(LuaThread thread, object?[] args)
    {
        var s = Stack;
        var top = s.Top;
        Api.lua_rawgeti(Handle, LuaApi.RegistryIndex, _resumeRef);
        thread.Push(s);
        foreach (var arg in args) s.Push(arg);
        ProtectedCall(s, top, args.Length + 1, 2);
        var alive = s.ToBoolean(top + 1);
        var yielded = alive ? s.ToObject(top + 2) : null;
        s.Top = top;
        return (alive, yielded);
    }

    /// <summary>
    /// The function at a dotted global path ("patcher.startup"), or null when there is none (logged when
    /// <paramref name="logMissing"/>). References are cached by name and stay valid; a redefined function replaces its entry.
    /// </summary>
    public LuaFunction? GetFunction(string path, bool logMissing = true)
    {
        ThrowIfClosed();
        var s = Stack;
        var top = s.Top;
        if (!PushLookup(s, path) || s.TypeOf(-1) != LuaType.Function)
        {
            s.Top = top;
            if (logMissing) Host.Log(LuaLogLevel.Warning, $"Lua function {path} does not exist");
            return null;
        }
        if (_functionCache.TryGetValue(path, out var cached))
        {
            cached.Push(s);
            var same = s.RawEquals(-1, -2);
            if (same) { s.Top = top; return cached; }
            s.Pop();
        }
        var function = new LuaFunction(this, Api.luaL_ref(Handle, LuaApi.RegistryIndex));
        s.Top = top;
        if (cached != null) cached.Dispose();
        _functionCache[path] = function;
        return function;
    }

    /// <summary>Calls the function at a dotted path with the arguments; null when there is no such function.</summary>
    public object?[]? CallFunction(string path, params object?[] args) => GetFunction(path)?.Call(args);

    /// <summary>One full collection cycle.</summary>
    public void Collect()
    {
        ThrowIfClosed();
        Api.lua_gc(Handle, LuaApi.GcCollect, 0);
    }

    /// <summary>Memory in use by Lua, in kilobytes.</summary>
    public int MemoryKilobytes => IsClosed ? 0 : Api.lua_gc(Handle, LuaApi.GcCount, 0);

    /// <summary>Queues a registry reference for release on the main thread; safe from any thread, including finalizers.</summary>
    internal void QueueRelease(int reference)
    {
        if (IsClosed) return;
        _releases.Enqueue(reference);
        _releaseQueued = true;
    }

    /// <summary>Releases references that finalizers queued. Main thread.</summary>
    public void ReleasePending()
    {
        if (_releaseQueued) DrainReleases();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DrainReleases()
    {
        _releaseQueued = false;
        if (IsClosed) return;
        while (_releases.TryDequeue(out var reference)) Api.luaL_unref(Handle, LuaApi.RegistryIndex, reference);
    }

    internal void Unref(int reference)
    {
        if (!IsClosed) Api.luaL_unref(Handle, LuaApi.RegistryIndex, reference);
    }

    public void Dispose()
    {
        if (IsClosed) return;
        var handle = Handle;
        _functionCache.Clear();
        DetachLimits(handle);
        Api.lua_close(handle);
        FreeLimits();
        LuaRuntime.Get(Kind).FlushOutput();
        Handle = 0;
        HostFunctionTable.RemoveAll(this);
        Binding.FastMembers.RemoveAll(this);
        _releases.Clear();
        Closed?.Invoke();
    }

    /// <summary>Raised once after the state has been closed.</summary>
    public event Action? Closed;
}
