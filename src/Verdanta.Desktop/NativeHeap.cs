using System.Runtime.InteropServices;

namespace Verdanta.Desktop;

/// <summary>
/// The C library's heap, which the GL driver, SDL, SQLite and the runtime itself allocate from. By
/// default glibc gives a thread that allocates while another holds the heap a heap (arena) of its
/// own, up to eight per core: with the driver's rendering threads, the runtime's threads and the
/// hosted server's, a game ends up with dozens, each keeping the memory it once used. The few heaps
/// made before the game's code runs serve it well: its threads seldom allocate at the same moment.
/// And what start-up freed (the driver's shader compiles, the server's first queries) is handed
/// back to the system once start-up is over. Nothing happens where the C library is not glibc.
/// </summary>
internal static unsafe class NativeHeap
{
    // mallopt's parameter for the largest number of arenas (malloc.h).
    private const int ArenaMax = -8;

    private static readonly delegate* unmanaged<int, int, int> Mallopt;
    private static readonly delegate* unmanaged<nuint, int> MallocTrim;

    static NativeHeap()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt)) Mallopt = (delegate* unmanaged<int, int, int>)mallopt;
        if (NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim)) MallocTrim = (delegate* unmanaged<nuint, int>)trim;
    }

    /// <summary>
    /// Threads that first allocate from now on share the heaps that exist instead of making new ones.
    /// Call first thing: glibc fixes its own limit once it has made eight heaps.
    /// </summary>
    public static void ShareExistingArenas()
    {
        if (Mallopt != null) Mallopt(ArenaMax, 1);
    }

    /// <summary>Gives the free pages of every heap back to the system; takes a few milliseconds.</summary>
    public static void ReturnFreePages()
    {
        if (MallocTrim != null) MallocTrim(0);
    }
}
