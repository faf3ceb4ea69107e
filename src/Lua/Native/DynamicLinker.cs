using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>
/// The system dynamic linker. The Lua native modules are not linked against a Lua library: their Lua symbols must
/// resolve to the runtime loaded before them. Each runtime goes into a link namespace of its own, whose first object
/// is that namespace's global scope, so its modules bind to it alone. Two runtimes (and any other Lua library a
/// process may carry, such as a benchmark peer's) then never capture each other's symbols.
/// </summary>
internal static partial class DynamicLinker
{
    private const int RtldNow = 0x2;
    private const nint NewNamespace = -1;
    private const int InfoNamespace = 1;

    [LibraryImport("libc", EntryPoint = "dlmopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint DlMOpen(nint nsid, string file, int mode);

    [LibraryImport("libc", EntryPoint = "dlsym", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint DlSym(nint handle, string name);

    [LibraryImport("libc", EntryPoint = "dlinfo")]
    private static unsafe partial int DlInfo(nint handle, int request, nint* info);

    [LibraryImport("libc", EntryPoint = "dlerror")]
    private static partial nint DlError();

    /// <summary>A loaded library and the link namespace it lives in.</summary>
    internal readonly record struct Library(nint Handle, nint Namespace)
    {
        public nint Symbol(string name) => DlSym(Handle, name);
    }

    /// <summary>Loads a runtime library, resolving every symbol now, into a fresh link namespace.</summary>
    public static unsafe Library LoadRuntime(string file)
    {
        var handle = Check(DlMOpen(NewNamespace, file, RtldNow), file);
        nint ns;
        if (DlInfo(handle, InfoNamespace, &ns) != 0) throw new DllNotFoundException($"{file}: {LastError()}");
        return new Library(handle, ns);
    }

    /// <summary>Loads a module library into the namespace of <paramref name="runtime"/>.</summary>
    public static Library LoadModule(string file, Library runtime) =>
        new(Check(DlMOpen(runtime.Namespace, file, RtldNow), file), runtime.Namespace);

    private static nint Check(nint handle, string file) =>
        handle != 0 ? handle : throw new DllNotFoundException($"{file}: {LastError()}");

    private static string LastError() => Marshal.PtrToStringUTF8(DlError()) ?? "unknown error";
}
