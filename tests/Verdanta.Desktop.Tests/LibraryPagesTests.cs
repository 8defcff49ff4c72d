using Verdanta.Desktop;
using Smaps = Verdanta.Desktop.LibraryPages.Smaps;

namespace Verdanta.Tests.Desktop;

/// <summary>
/// Which pages of a process's file mappings may be handed back to the page cache: only what holds
/// exactly the file's bytes, in a read-only segment of a library the linker has loaded or in a
/// managed image the runtime mapped.
/// </summary>
public sealed class LibraryPagesTests
{
    // One loaded library's read-only segments: text at 0x10000-0x20000, constants at 0x20000-0x24800.
    private static readonly (ulong, ulong)[] Segments = [(0x10000, 0x20000), (0x20000, 0x24800)];

    private static string Entry(string header, long anonymousKib = 0, string flags = "rd ex mr mw me", long rssKib = 40) =>
        $"{header}\nSize:                 64 kB\nRss:                {rssKib} kB\nPss:                {rssKib} kB\n" +
        $"Anonymous:            {anonymousKib} kB\nLocked:                0 kB\nTHPeligible:    0\nVmFlags: {flags} \n";

    [Theory]
    [InlineData("00010000-00020000 r-xp 00000000 fe:00 331793     /usr/lib/libLLVM.so.1", 0, "rd ex mr mw me", true)]
    [InlineData("00020000-00025000 r--p 00010000 fe:00 331793     /usr/lib/libLLVM.so.1", 0, "rd mr mw me", true)]
    // Relocated, then made read-only: the process's own copies of those pages.
    [InlineData("00020000-00025000 r--p 00010000 fe:00 331793     /usr/lib/libLLVM.so.1", 8, "rd mr mw me ac", false)]
    [InlineData("00010000-00020000 rw-p 00000000 fe:00 331793     /usr/lib/libLLVM.so.1", 0, "rd wr mr mw me ac", false)]
    // Made writable since its permissions were printed.
    [InlineData("00010000-00020000 r-xp 00000000 fe:00 331793     /usr/lib/libLLVM.so.1", 0, "rd wr ex mr mw me", false)]
    [InlineData("00010000-00020000 r-xs 00000000 00:01 2048       /memfd:doublemapper (deleted)", 0, "rd ex sh mr mw me", false)]
    [InlineData("00010000-00020000 r-xp 00000000 00:01 2048       /memfd:code", 0, "rd ex mr mw me", false)]
    [InlineData("00010000-00020000 r-xp 00000000 fe:00 331793     /tmp/old/libgone.so (deleted)", 0, "rd ex mr mw me", false)]
    [InlineData("00010000-00020000 r--s 00000000 fe:00 331793     /usr/lib/libLLVM.so.1", 0, "rd sh mr me", false)]
    [InlineData("00010000-00020000 r--p 00000000 00:01 7          /SYSV00000000 (deleted)", 0, "rd mr mw me", false)]
    [InlineData("00010000-00020000 r--p 00000000 00:06 512        /dev/dri/renderD128", 0, "rd mr mw me", false)]
    [InlineData("00010000-00020000 r--p 00000000 00:00 0          [vvar]", 0, "rd mr pf io de dd", false)]
    [InlineData("00010000-00020000 r-xp 00000000 00:00 0          ", 0, "rd ex mr mw me", false)]
    [InlineData("00010000-00020000 r-xp 00000000 fe:00 331793     /usr/lib/libLLVM.so.1", 0, "rd ex mr mw me lo", false)]
    [InlineData("00010000-00020000 ---p 00000000 fe:00 331793     /usr/lib/libLLVM.so.1", 0, "mr mw me", false)]
    // A file no loaded library's segment covers (a cache, a data file): left alone.
    [InlineData("00080000-00090000 r--p 00000000 fe:00 99         /usr/share/icu/icudt72l.dat", 0, "rd mr mw me", false)]
    // The runtime's own mappings of a managed image: its code, its constants and its shared view of
    // the file opened for reading go; its relocated data, a section a debugger wrote to and a
    // shared view that could be made writable stay.
    [InlineData("00080000-00090000 r-xp 00000000 fe:00 99         /usr/share/dotnet/System.Private.CoreLib.dll", 0, "rd ex mr mw me", true)]
    [InlineData("00080000-00090000 r--p 00000000 fe:00 99         /usr/share/dotnet/System.Private.CoreLib.dll", 0, "rd mr mw me", true)]
    [InlineData("00080000-00090000 rw-p 00000000 fe:00 99         /usr/share/dotnet/System.Private.CoreLib.dll", 4, "rd wr mr mw me ac", false)]
    [InlineData("00080000-00090000 r--s 00000000 fe:00 99         /usr/share/dotnet/System.Private.CoreLib.dll", 0, "rd mr me ms", true)]
    [InlineData("00080000-00090000 r--s 00000000 fe:00 99         /usr/share/dotnet/System.Private.CoreLib.dll", 0, "rd sh mr mw me ms", false)]
    [InlineData("00080000-00090000 r-xp 00000000 fe:00 99         /usr/share/dotnet/System.Private.CoreLib.dll", 4, "rd ex mr mw me", false)]
    public void OnlyCleanPrivateReadOnlyPagesOfALoadedLibraryOrImageGo(string header, long anonymousKib, string flags, bool released)
    {
        var mappings = Parse(Entry(header, anonymousKib, flags));
        Assert.Single(mappings);
        Assert.Equal(released, Smaps.Releasable(mappings, Segments).Any());
    }

    [Fact]
    public void ARangeIsCutToTheLibrarysSegmentsRoundedToWholePages()
    {
        // The mapping runs past the constants' end (0x24800, so up to the page at 0x25000), into pages of no segment.
        var mappings = Parse(
            Entry("0000c000-00030000 r--p 00000000 fe:00 331793     /usr/lib/libz.so.1", rssKib: 96) +
            Entry("00030000-00031000 r--p 00020000 fe:00 331793     /usr/lib/libz.so.1", rssKib: 0));
        var ranges = Smaps.Releasable(mappings, Segments).ToList();
        Assert.Equal([(0x10000UL, 0x20000UL, 96L), (0x20000UL, 0x25000UL, 0L)], ranges);
    }

    [Theory]
    [InlineData("Rss:  4 kB\n")]
    [InlineData("00010000-00020000 r-xp 00000000 fe:00 1 /lib/a.so\nRss:  4 kB\nAnonymous: 0 kB\n")]
    [InlineData("00010000-00020000 r-xp 00000000 fe:00 1 /lib/a.so\nRss:  4 kB\nVmFlags: rd ex\n")]
    [InlineData("00010000-00020000 r-xp 00000000 fe:00 1 /lib/a.so\nRss:  4 MB\nAnonymous: 0 kB\nVmFlags: rd ex\n")]
    [InlineData("00020000-00010000 r-xp 00000000 fe:00 1 /lib/a.so\nRss:  4 kB\nAnonymous: 0 kB\nVmFlags: rd ex\n")]
    [InlineData("00010000-00020000 r-x 00000000 fe:00 1 /lib/a.so\nRss:  4 kB\nAnonymous: 0 kB\nVmFlags: rd ex\n")]
    [InlineData("00010000-0002zz00 r-xp 00000000 fe:00 1 /lib/a.so\nRss:  4 kB\nAnonymous: 0 kB\nVmFlags: rd ex\n")]
    [InlineData("00010000-00020000 r-xp 00000000 fe:00 x1 /lib/a.so\nRss:  4 kB\nAnonymous: 0 kB\nVmFlags: rd ex\n")]
    [InlineData("00010000-00020000 r-xp 00000000 fe:00 1 /lib/a.so\nRss:  kB\nAnonymous: 0 kB\nVmFlags: rd ex\n")]
    [InlineData("00010000-00020000 r-xp 00000000 fe:00 1 /lib/a-path-longer-than-the-reading-buffer/................................................../a.so\nRss:  4 kB\nAnonymous: 0 kB\nVmFlags: rd ex\n")]
    public void AnythingUnexpectedInTheListIsRefused(string text)
    {
        Assert.Throws<FormatException>(() => Parse(text));
    }

    /// <summary>
    /// This very process hands its libraries' and assemblies' start-up pages back and goes on
    /// running them: the runtime, its compiler, the C library and the base library fault their
    /// code back in, and no copy-on-write page of any library or image (relocations, RELRO) is lost.
    /// </summary>
    [SkippableFact]
    public void ThisProcessReleasesItsLibrariesCleanPagesAndKeepsItsOwnCopies()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/proc/self/smaps"), "reads /proc/self/smaps: Linux only");
        var before = ReadOwn();
        var released = LibraryPages.ReleaseCleanPages();
        var after = ReadOwn();
        Assert.Null(released.Skipped);
        Assert.True(released.Ranges > 0 && released.Kib > 0, $"nothing released: {released}");

        // Code that has to come back from the page cache: a fresh method for the JIT, a collection, the C library.
        Assert.Equal(5050, Enumerable.Range(1, 100).Aggregate((a, b) => a + b));
        GC.Collect();
        Assert.True(File.Exists("/proc/self/smaps"));

        long cleanBefore = 0, cleanAfter = 0;
        foreach (var m in before)
        {
            if (!m.Path.Contains(".so", StringComparison.Ordinal) && !m.Path.EndsWith(".dll", StringComparison.Ordinal)) continue;
            var same = after.FirstOrDefault(a => a.Start == m.Start && a.End == m.End && a.Path == m.Path && a.Perms == m.Perms);
            if (same is null) continue;
            Assert.True(same.AnonymousKib >= m.AnonymousKib, $"{m.Path} at {m.Start:x} lost its own pages: {m.AnonymousKib} -> {same.AnonymousKib} kB");
            if (Smaps.IsCleanFileMapping(m))
            {
                cleanBefore += m.RssKib;
                cleanAfter += same.RssKib;
            }
        }
        Assert.True(cleanAfter < cleanBefore, $"the clean library pages stayed resident: {cleanBefore} -> {cleanAfter} kB");
    }

    private static List<LibraryPages.Mapping> ReadOwn()
    {
        using var smaps = new FileStream("/proc/self/smaps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        return Smaps.Parse(smaps, new byte[16384]);
    }

    // A small buffer, so that lines straddle the pieces it reads.
    private static List<LibraryPages.Mapping> Parse(string text) =>
        Smaps.Parse(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text)), new byte[100]);
}
