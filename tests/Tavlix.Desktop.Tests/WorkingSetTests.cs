/*
 * Checks which memory mappings are treated as droppable file pages and that the process keeps
 * working once they are dropped. One test feeds single lines in the format of Linux memory maps to
 * the parser, which gives a start and length or null. The other releases pages of the running test
 * process itself, first for a chosen set of files and then with no filter, and goes on executing
 * code afterwards.
 */
namespace Tavlix.Desktop.Tests;

public sealed class WorkingSetTests
{
    [Theory]
    [InlineData("7f2f8ca5e000-7f2f8cb00000 r-xp 00012000 fd:01 393241 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 0x7f2f8ca5e000L, 0xa2000L)]
    [InlineData("7f2f8ca5e000-7f2f8ca5f000 r--p 00000000 fd:01 393241   /opt/my game/lib one.so", 0x7f2f8ca5e000L, 0x1000L)]
    [InlineData("7f2f8ca5e000-7f2f8ca5f000 r--s 00000000 fd:01 393241 /usr/share/fonts/a.ttf", 0x7f2f8ca5e000L, 0x1000L)]
    // Writable: may hold the process's own changes to the file's pages.
    [InlineData("7f2f8ca5e000-7f2f8ca5f000 rw-p 00000000 fd:01 393241 /usr/lib/libc.so.6", 0L, 0L)]
    // Live data, not a file's pages: memory files, shared segments, deleted files, devices.
    [InlineData("7f2f8ca5e000-7f2f8ca5f000 r-xs 00000000 00:01 1025 /memfd:doublemapper (deleted)", 0L, 0L)]
    [InlineData("7f2f8ca5e000-7f2f8ca5f000 r--s 00000000 00:01 4 /SYSV00000000 (deleted)", 0L, 0L)]
    [InlineData("7f2f8ca5e000-7f2f8ca5f000 r--p 00000000 fd:01 77 /opt/game/lib/old.so (deleted)", 0L, 0L)]
    [InlineData("7f2f8ca5e000-7f2f8ca5f000 r--s 00000000 00:05 12 /dev/dri/card0", 0L, 0L)]
    [InlineData("7f2f8ca5e000-7f2f8ca5f000 r--p 00000000 00:00 0 ", 0L, 0L)]
    [InlineData("7ffd1a2b3000-7ffd1a2d4000 rw-p 00000000 00:00 0 [stack]", 0L, 0L)]
    [InlineData("ffffffffff600000-ffffffffff601000 --xp 00000000 00:00 0 [vsyscall]", 0L, 0L)]
    [InlineData("not a mapping", 0L, 0L)]
    [InlineData("zz-7f2f8ca5f000 r--p 00000000 fd:01 1 /usr/lib/a.so", 0L, 0L)]
    public void Only_read_only_mappings_of_files_are_given_back(string line, long start, long length)
    {
        // The length comes from end minus start, so 7f2f8cb00000 less 7f2f8ca5e000 gives 0xa2000.
        // A length of 0 in the test data stands for a line that must yield null.
        var mapping = WorkingSet.ReadOnlyFileMapping(line);

        (nint, nuint)? expected = length == 0 ? null : ((nint)start, (nuint)length);
        Assert.Equal(expected, mapping is { } m ? (m.Start, m.Length) : null);
    }

    [Fact]
    public void The_process_runs_on_after_its_file_pages_are_given_back()
    {
        var (some, _) = WorkingSet.GiveBackFilePages(WorkingSet.MappedFiles().Where(f => f.EndsWith(".dll", StringComparison.Ordinal)).ToHashSet());
        var (given, _) = WorkingSet.GiveBackFilePages();
        // The mapped .dll files are only part of what is mapped, so their count must be above zero
        // yet below the unfiltered one. On other systems the counts are not checked.
        Assert.True(!OperatingSystem.IsLinux() || (some > 0 && some < given));
        // Code and read-only data that were dropped are read back from their files as they run.
        GC.Collect();
        Assert.Equal("[1,2,3]", System.Text.Json.JsonSerializer.Serialize(Enumerable.Range(1, 3).ToArray()));
    }
}
