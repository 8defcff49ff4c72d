using System.Globalization;
using System.Runtime.InteropServices;

namespace Verdanta.Desktop;

/// <summary>
/// Hands the pages of libraries' code and constants that start-up read back to the page cache.
/// Most of the resident memory of a settled game is such pages: the GL driver's compiler (LLVM)
/// runs its static constructors and builds the first shaders once, the runtime, SDL and the game's
/// own assemblies start up once, and their code then sits in memory while an idle or animated
/// frame runs other code (the driver's compiled shaders live in anonymous memory). A page dropped
/// from this process stays in the page cache; touching it again is a minor fault that maps it back.
///
/// Only pages that hold exactly what the file holds may go:
/// - /proc/self/smaps must show a private mapping of a named file (no memfd, SysV segment, deleted
///   file, device or pseudo-mapping), readable, not writable, not locked, not shared, and with no
///   anonymous page in it. A private page that was ever written (a relocation, a RELRO page made
///   read-only after the loader wrote it, a debugger's breakpoint) is the process's own copy:
///   dropping it would bring back the file's bytes and lose the change. Such a mapping has
///   anonymous pages and stays whole.
/// - A native library's range must also lie in a loadable segment without write permission of an
///   object the dynamic linker has loaded (dl_iterate_phdr), and that object has no text
///   relocations. The linker first maps a library whole with the first segment's protection and
///   then maps the writable segment over it; it lists the object only once every segment has its
///   final protection, so a library being loaded while this runs is never caught between. Its
///   counts of loaded and unloaded objects are read before and after the kernel's list: if either
///   moved, nothing is released this time.
/// - A managed assembly's image (a .dll the runtime maps itself) qualifies by its mapping alone.
///   The runtime maps each section of an image once, at its final protection, into address space
///   it reserved for itself, puts relocations in the writable section, and never re-protects or
///   unmaps an image of a load context that is never unloaded (the game has no other). Traced with
///   the hosted server up and a player signed in: 122 images mapped, no image page re-protected or
///   unmapped. Its shared read-only view of each whole image (the metadata it reads) goes too: a
///   shared mapping of a file opened for reading holds no page of its own and can never be written.
/// Any read or parse failure, or a failing madvise, leaves the rest as it is. glibc on 64-bit Linux
/// only; nothing happens elsewhere.
/// </summary>
internal static unsafe class LibraryPages
{
    private const int MadvDontNeed = 4;

    private static readonly delegate* unmanaged<nint, nuint, int, int> Madvise;
    private static readonly delegate* unmanaged<delegate* unmanaged<PhdrInfo*, nuint, void*, int>, void*, int> IteratePhdr;
    private static readonly Lock Gate = new();

    static LibraryPages()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (NativeLibrary.TryGetExport(libc, "madvise", out var madvise) && NativeLibrary.TryGetExport(libc, "dl_iterate_phdr", out var iterate))
        {
            Madvise = (delegate* unmanaged<nint, nuint, int, int>)madvise;
            IteratePhdr = (delegate* unmanaged<delegate* unmanaged<PhdrInfo*, nuint, void*, int>, void*, int>)iterate;
        }
    }

    private static volatile bool _hasReleased;

    /// <summary>True once a release has run to its end in this process.</summary>
    public static bool HasReleased => _hasReleased;

    /// <summary>What one release did: the resident KiB of the mappings it dropped, and how many ranges.</summary>
    public readonly record struct Released(long Kib, int Ranges, string? Skipped);

    /// <summary>
    /// Drops the clean pages of native libraries' read-only segments from this process. Takes a
    /// few milliseconds; run it off the main thread. A second call while one runs returns at once.
    /// </summary>
    public static Released ReleaseCleanPages()
    {
        if (Madvise == null) return new Released(0, 0, "not glibc on 64-bit Linux");
        if (!Gate.TryEnter()) return new Released(0, 0, "a release is running");
        try
        {
            var before = LoadedSegments();
            if (before is null) return new Released(0, 0, "the linker's list was not readable");
            List<Mapping> mappings;
            try
            {
                using var smaps = new FileStream("/proc/self/smaps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
                mappings = Smaps.Parse(smaps, stackalloc byte[16384]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
            {
                return new Released(0, 0, $"/proc/self/smaps: {e.Message}");
            }
            var after = LoadedSegments();
            if (after is null || after.Value.Adds != before.Value.Adds || after.Value.Subs != before.Value.Subs)
                return new Released(0, 0, "a library was loaded or unloaded meanwhile");
            long kib = 0;
            int ranges = 0;
            foreach (var (start, end, rssKib) in Smaps.Releasable(mappings, after.Value.Segments))
            {
                if (Madvise((nint)start, (nuint)(end - start), MadvDontNeed) != 0)
                    return new Released(kib, ranges, $"madvise failed ({Marshal.GetLastSystemError()})");
                kib += rssKib;
                ranges++;
            }
            _hasReleased = true;
            return new Released(kib, ranges, null);
        }
        finally
        {
            Gate.Exit();
        }
    }

    // dl_phdr_info (link.h) on a 64-bit system, up to the load and unload counts.
    [StructLayout(LayoutKind.Sequential)]
    private struct PhdrInfo
    {
        public ulong Addr;
        public nint Name;
        public ProgramHeader* Phdr;
        public ushort Phnum;
        public ulong Adds;
        public ulong Subs;
    }

    // Elf64_Phdr.
    [StructLayout(LayoutKind.Sequential)]
    private struct ProgramHeader
    {
        public uint Type;
        public uint Flags;
        public ulong Offset;
        public ulong Vaddr;
        public ulong Paddr;
        public ulong Filesz;
        public ulong Memsz;
        public ulong Align;
    }

    private const uint PtLoad = 1, PtDynamic = 2, PfW = 2;
    private const long DtNull = 0, DtTextrel = 22, DtFlags = 30, DfTextrel = 4;

    private sealed class Walk
    {
        public readonly List<(ulong Start, ulong End)> Segments = [];
        public ulong Adds, Subs;
        public bool Complete = true;
    }

    private static (List<(ulong Start, ulong End)> Segments, ulong Adds, ulong Subs)? LoadedSegments()
    {
        var walk = new Walk();
        var handle = GCHandle.Alloc(walk);
        try
        {
            IteratePhdr(&OnObject, (void*)GCHandle.ToIntPtr(handle));
        }
        finally
        {
            handle.Free();
        }
        return walk.Complete ? (walk.Segments, walk.Adds, walk.Subs) : null;
    }

    [UnmanagedCallersOnly]
    private static int OnObject(PhdrInfo* info, nuint size, void* data)
    {
        var walk = (Walk)GCHandle.FromIntPtr((nint)data).Target!;
        // A C library too old to count loads and unloads gives no way to see a change: nothing is released.
        if (size < (nuint)sizeof(PhdrInfo))
        {
            walk.Complete = false;
            return 1;
        }
        walk.Adds = info->Adds;
        walk.Subs = info->Subs;
        for (int i = 0; i < info->Phnum; i++)
        {
            var p = info->Phdr[i];
            if (p.Type == PtDynamic && HasTextRelocations((long*)(info->Addr + p.Vaddr))) return 0;
        }
        for (int i = 0; i < info->Phnum; i++)
        {
            var p = info->Phdr[i];
            if (p.Type != PtLoad || (p.Flags & PfW) != 0 || p.Memsz == 0) continue;
            walk.Segments.Add((info->Addr + p.Vaddr, info->Addr + p.Vaddr + p.Memsz));
        }
        return 0;
    }

    // The dynamic section: pairs of tag and value up to DT_NULL.
    private static bool HasTextRelocations(long* dynamic)
    {
        for (long* d = dynamic; d[0] != DtNull; d += 2)
        {
            if (d[0] == DtTextrel || (d[0] == DtFlags && (d[1] & DfTextrel) != 0)) return true;
        }
        return false;
    }

    /// <summary>One mapping of /proc/PID/smaps, with what deciding about it needs.</summary>
    internal sealed record Mapping(ulong Start, ulong End, string Perms, ulong Inode, string Path, long RssKib, long AnonymousKib, string VmFlags);

    /// <summary>The reading of /proc/PID/smaps and the choice of what may go, apart from the process.</summary>
    internal static class Smaps
    {
        private const ulong PageSize = 4096;

        /// <summary>
        /// Every mapping with its Rss, Anonymous and VmFlags lines; FormatException on anything
        /// unexpected. Reads the text in pieces the size of <paramref name="buffer"/> (a line longer
        /// than that is refused) and makes no string but a mapping's path and flags: a game's list
        /// is half a megabyte and more, which read as lines of text would grow the managed heap for
        /// nothing each time.
        /// </summary>
        public static List<Mapping> Parse(Stream stream, Span<byte> buffer)
        {
            var reader = new Reader();
            int kept = 0;
            while (true)
            {
                int read = stream.Read(buffer[kept..]);
                int filled = kept + read;
                int from = 0;
                while (buffer[from..filled].IndexOf((byte)'\n') is var nl and >= 0)
                {
                    reader.Line(buffer.Slice(from, nl));
                    from += nl + 1;
                }
                if (read == 0)
                {
                    if (from < filled) reader.Line(buffer[from..filled]);
                    return reader.Finish();
                }
                kept = filled - from;
                if (kept == buffer.Length) throw new FormatException($"a line longer than {buffer.Length} bytes");
                buffer[from..filled].CopyTo(buffer);
            }
        }

        private sealed class Reader
        {
            private readonly List<Mapping> _list = [];
            private ulong _start, _end, _inode;
            private string _perms = "", _path = "";
            private byte[] _pathBytes = new byte[256];
            private int _pathLength;
            private long _rss = -1, _anonymous = -1;
            private bool _open;

            public void Line(ReadOnlySpan<byte> line)
            {
                int space = line.IndexOf((byte)' ');
                int dash = line.IndexOf((byte)'-');
                int colon = line.IndexOf((byte)':');
                // A mapping's header starts with its address range: "start-end perms offset dev inode  path".
                if (space > 0 && dash > 0 && dash < space && (colon < 0 || colon > dash)) Header(line, dash, space);
                else if (!_open) throw new FormatException($"\"{Text(line)}\" before any mapping");
                else if (line.StartsWith("Rss:"u8)) _rss = Kib(line);
                else if (line.StartsWith("Anonymous:"u8)) _anonymous = Kib(line);
                else if (line.StartsWith("VmFlags:"u8))
                {
                    if (_rss < 0 || _anonymous < 0) throw new FormatException($"no Rss or Anonymous line for the mapping at {_start:x}");
                    _list.Add(new Mapping(_start, _end, _perms, _inode, _path, _rss, _anonymous, Text(line[8..].Trim((byte)' '))));
                    _open = false;
                }
            }

            public List<Mapping> Finish()
            {
                if (_open) throw new FormatException($"the mapping at {_start:x} has no VmFlags line");
                return _list;
            }

            private void Header(ReadOnlySpan<byte> line, int dash, int space)
            {
                if (_open) throw new FormatException($"no VmFlags line before \"{Text(line)}\"");
                _start = Hex(line[..dash], line);
                _end = Hex(line[(dash + 1)..space], line);
                if (_end <= _start || _start % PageSize != 0 || _end % PageSize != 0) throw new FormatException($"not a page range: \"{Text(line)}\"");
                var rest = line[(space + 1)..];
                var perms = Field(ref rest, line);
                if (perms.Length != 4) throw new FormatException($"not a mapping: \"{Text(line)}\"");
                Field(ref rest, line); // offset
                Field(ref rest, line); // device
                var inode = Field(ref rest, line);
                if (!System.Buffers.Text.Utf8Parser.TryParse(inode, out _inode, out int used) || used != inode.Length)
                    throw new FormatException($"not a mapping: \"{Text(line)}\"");
                _perms = perms.SequenceEqual("r-xp"u8) ? "r-xp" : perms.SequenceEqual("r--p"u8) ? "r--p" : perms.SequenceEqual("r--s"u8) ? "r--s" : Text(perms);
                var path = rest.Trim((byte)' ');
                // A library's mappings follow one another: one string for all of them.
                if (!path.SequenceEqual(_pathBytes.AsSpan(0, _pathLength)))
                {
                    _path = Text(path);
                    if (path.Length > _pathBytes.Length) _pathBytes = new byte[path.Length];
                    path.CopyTo(_pathBytes);
                    _pathLength = path.Length;
                }
                _rss = _anonymous = -1;
                _open = true;
            }

            private static ReadOnlySpan<byte> Field(ref ReadOnlySpan<byte> rest, ReadOnlySpan<byte> line)
            {
                rest = rest.TrimStart((byte)' ');
                int end = rest.IndexOf((byte)' ');
                if (end < 0) end = rest.Length;
                if (end == 0) throw new FormatException($"not a mapping: \"{Text(line)}\"");
                var field = rest[..end];
                rest = rest[end..];
                return field;
            }

            private static ulong Hex(ReadOnlySpan<byte> digits, ReadOnlySpan<byte> line) =>
                System.Buffers.Text.Utf8Parser.TryParse(digits, out ulong value, out int used, 'x') && used == digits.Length && used > 0
                    ? value : throw new FormatException($"not an address: \"{Text(line)}\"");

            // "Rss:                46844 kB"
            private static long Kib(ReadOnlySpan<byte> line)
            {
                var rest = line[(line.IndexOf((byte)':') + 1)..].Trim((byte)' ');
                if (!rest.EndsWith(" kB"u8) || !System.Buffers.Text.Utf8Parser.TryParse(rest[..^3], out long kib, out int used) || used != rest.Length - 3 || kib < 0)
                    throw new FormatException($"not a size in kB: \"{Text(line)}\"");
                return kib;
            }

            private static string Text(ReadOnlySpan<byte> bytes) => System.Text.Encoding.UTF8.GetString(bytes);
        }

        /// <summary>True for a private, read-only mapping of a named file that holds none of its own pages.</summary>
        public static bool IsCleanFileMapping(Mapping m)
        {
            if (m.Perms is not [ 'r', '-', _, 'p' ]) return false;
            if (m.AnonymousKib != 0 || m.RssKib == 0 || m.Inode == 0) return false;
            if (!m.Path.StartsWith('/') || m.Path.EndsWith(" (deleted)", StringComparison.Ordinal)) return false;
            if (m.Path.StartsWith("/memfd:", StringComparison.Ordinal) || m.Path.StartsWith("/SYSV", StringComparison.Ordinal)
                || m.Path.StartsWith("/dev/", StringComparison.Ordinal)) return false;
            // Writable now or shared, locked, not plain memory (device pages, I/O space, huge pages), or
            // watched by a userfaultfd, whose handler would see the faults that bring pages back.
            foreach (var flag in m.VmFlags.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (flag is "wr" or "sh" or "lo" or "io" or "pf" or "ht" or "um" or "uw") return false;
            }
            return true;
        }

        /// <summary>
        /// True for the runtime's shared, read-only view of a whole managed image (the metadata it
        /// reads). Mapped from a file opened for reading only, the kernel keeps it as "may share"
        /// ("ms") without "sh" or "mw": it can never be made writable, and holds nothing but the
        /// page cache's own pages.
        /// </summary>
        public static bool IsReadOnlySharedImage(Mapping m)
        {
            if (m.Perms != "r--s" || m.RssKib == 0 || m.Inode == 0 || !m.Path.StartsWith('/')
                || !m.Path.EndsWith(".dll", StringComparison.Ordinal)) return false;
            bool shared = false;
            foreach (var flag in m.VmFlags.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (flag is "wr" or "mw" or "sh" or "lo" or "io" or "pf" or "ht" or "um" or "uw") return false;
                shared |= flag == "ms";
            }
            return shared;
        }

        /// <summary>
        /// The page ranges to drop: a clean mapping of a managed image whole (its private sections
        /// and its shared read-only view); any other clean file
        /// mapping's overlap with a read-only loadable segment of a loaded object (segments rounded
        /// out to whole pages, as the linker maps them). Each with the mapping's resident KiB (on
        /// its first range only).
        /// </summary>
        public static IEnumerable<(ulong Start, ulong End, long RssKib)> Releasable(IEnumerable<Mapping> mappings, IReadOnlyList<(ulong Start, ulong End)> segments)
        {
            foreach (var m in mappings)
            {
                if (IsReadOnlySharedImage(m))
                {
                    yield return (m.Start, m.End, m.RssKib);
                    continue;
                }
                if (!IsCleanFileMapping(m)) continue;
                long rss = m.RssKib;
                if (m.Path.EndsWith(".dll", StringComparison.Ordinal))
                {
                    yield return (m.Start, m.End, rss);
                    continue;
                }
                foreach (var (segStart, segEnd) in segments)
                {
                    ulong s = Math.Max(m.Start, segStart & ~(PageSize - 1));
                    ulong e = Math.Min(m.End, (segEnd + PageSize - 1) & ~(PageSize - 1));
                    if (s >= e) continue;
                    yield return (s, e, rss);
                    rss = 0;
                }
            }
        }
    }
}
