using System.Globalization;
using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>
/// Where libraries land in the process's address space. LuaJIT keeps its machine code within a jump's reach of its
/// own code, and when it finds no free pages there it throws every trace away and starts over, which makes each call
/// cost microseconds for the rest of the process. A library loaded after the .NET runtime has started lands in the
/// highest free gap, which lies between the runtime's own large reservations (the executable-code range and the GC's
/// heap range) with hardly a free page within reach. So the runtime library is steered into the middle of the widest
/// free stretch instead.
/// </summary>
internal static partial class AddressSpace
{
    /// <summary>Half of LuaJIT's jump range on this machine: machine code must lie this close to the runtime's code.</summary>
    public static readonly ulong CodeReach = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 64UL << 20 : 1UL << 30;

    // The free stretch left above the library; later mappings fill the stretch from its top, far from the library.
    private const ulong RoomAbove = 64UL << 30;
    private const ulong MinStretch = 4UL << 30;
    private const int MaxRounds = 16;

    private const int ProtNone = 0;
    private const int MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;

    [LibraryImport("libc", EntryPoint = "mmap")]
    private static partial nint MMap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "munmap")]
    private static partial int MUnmap(nint address, nuint length);

    /// <summary>A range of addresses, mapped or free.</summary>
    private readonly record struct Range(ulong Start, ulong End)
    {
        public ulong Size => End - Start;
    }

    /// <summary>
    /// Runs <paramref name="load"/> so that the library it maps first lands deep inside the widest free stretch. While
    /// it runs, everything free above a point in that stretch is held by inaccessible placeholders, so the free space
    /// just below that point is the highest, where the kernel puts a mapping that asks for no address. Other threads
    /// mapping memory meanwhile only land lower.
    /// </summary>
    public static T LoadWithRoom<T>(Func<T> load)
    {
        var held = new List<Range>();
        try
        {
            try
            {
                HoldAboveRoom(held);
            }
            catch (IOException)
            {
                // Without a readable memory map the library simply loads where the kernel puts it.
            }
            return load();
        }
        finally
        {
            foreach (var range in held) _ = MUnmap((nint)range.Start, (nuint)range.Size);
        }
    }

    private static void HoldAboveRoom(List<Range> held)
    {
        var gaps = FreeGaps(Mappings());
        if (gaps.Count == 0) return;
        var widest = gaps.MaxBy(g => g.Size);
        if (widest.Size < MinStretch) return;
        var top = widest.End - Math.Min(widest.Size / 2, RoomAbove);
        // Other threads map and unmap memory meanwhile, so hold what is free until a fresh look finds nothing above.
        for (var round = 0; round < MaxRounds; round++)
        {
            var above = gaps.Where(g => g.End > top).Select(g => new Range(Math.Max(g.Start, top), g.End)).ToList();
            if (above.Count == 0) return;
            foreach (var gap in above) Hold(gap, held);
            gaps = FreeGaps(Mappings());
        }
    }

    /// <summary>Free bytes within <see cref="CodeReach"/> of <paramref name="address"/>.</summary>
    public static ulong FreeNear(nint address)
    {
        var centre = (ulong)address;
        var window = new Range(centre - Math.Min(centre, CodeReach), centre + CodeReach);
        ulong free = 0;
        foreach (var gap in FreeGaps(Mappings()))
        {
            var start = Math.Max(gap.Start, window.Start);
            var end = Math.Min(gap.End, window.End);
            if (end > start) free += end - start;
        }
        return free;
    }

    private static void Hold(Range range, List<Range> held)
    {
        var flags = MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace;
        var p = MMap((nint)range.Start, (nuint)range.Size, ProtNone, flags, -1, 0);
        if (p == -1) return;
        // A kernel that does not know the no-replace flag takes the address as a hint only.
        if ((ulong)p != range.Start)
        {
            _ = MUnmap(p, (nuint)range.Size);
            return;
        }
        held.Add(range);
    }

    /// <summary>The gaps between mappings, up to the main stack (the gap below it is where the stack grows).</summary>
    private static List<Range> FreeGaps(List<(Range Range, string Name)> mappings)
    {
        var gaps = new List<Range>();
        for (var i = 1; i < mappings.Count; i++)
        {
            if (mappings[i].Name == "[stack]") break;
            var start = mappings[i - 1].Range.End;
            var end = mappings[i].Range.Start;
            if (end > start) gaps.Add(new Range(start, end));
        }
        return gaps;
    }

    /// <summary>The process's mappings in address order, from /proc/self/maps.</summary>
    private static List<(Range Range, string Name)> Mappings()
    {
        var mappings = new List<(Range, string)>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            var bounds = fields[0].Split('-');
            var range = new Range(ParseAddress(bounds[0]), ParseAddress(bounds[1]));
            mappings.Add((range, fields.Length > 5 ? fields[5].Trim() : ""));
        }
        return mappings;
    }

    private static ulong ParseAddress(string hex) => ulong.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
