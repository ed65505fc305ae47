using System.Globalization;
using System.Runtime.InteropServices;

namespace Tavlix.Desktop;

/// <summary>
/// Gives back to the system the pages of code and read-only data that start-up read from
/// files and a running game no longer touches: the runtime's and the libraries' start-up
/// paths, the first pictures' painting, the GL driver's set-up and its shader compiler.
/// The kernel maps a file's pages in blocks around each one touched, so start-up leaves
/// tens of MB resident that nothing reads again. Only read-only mappings of files are
/// named, and the kernel only drops pages that are clean and not shared with another
/// process; a page that is needed again is read back from its file. Nothing in memory
/// changes, so it is safe at any time, on any thread.
/// </summary>
internal static partial class WorkingSet
{
    /// <summary>Reclaim these pages now (Linux 5.4 and later; older kernels refuse it, which is harmless).</summary>
    private const int MADV_PAGEOUT = 21;

    private const string MAPS = "/proc/self/maps";

    /// <summary>Calls asked for since the worker last started a pass (0: no worker).</summary>
    private static int _asked;

    /// <summary>
    /// Gives the pages back on a worker thread: the kernel takes tens of milliseconds to
    /// reclaim them, which the window's thread must not wait for. With
    /// <paramref name="onlyFiles"/>, only the pages of those files. A call made while a
    /// pass is at work gets one more pass, of every file, after it.
    /// </summary>
    public static void GiveBackFilePagesSoon(IReadOnlySet<string>? onlyFiles = null)
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Increment(ref _asked) != 1)
        {
            return;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static files =>
        {
            do
            {
                // Every call so far is served by the pass about to start.
                Volatile.Write(ref _asked, 1);
                GiveBackFilePages(files);
                files = null;
            }
            while (Interlocked.CompareExchange(ref _asked, 0, 1) != 1);
        }, onlyFiles, preferLocal: false);
    }

    /// <summary>The files mapped read-only now, to give back later the pages of those alone.</summary>
    public static IReadOnlySet<string> MappedFiles()
    {
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in ReadMaps())
        {
            if (ReadOnlyFileMapping(line) is { } mapping)
            {
                files.Add(mapping.Path);
            }
        }

        return files;
    }

    /// <summary>
    /// Gives the pages back now (of <paramref name="onlyFiles"/> alone when given): how
    /// many mappings were given back, and how many the kernel refused.
    /// </summary>
    public static (int Given, int Refused) GiveBackFilePages(IReadOnlySet<string>? onlyFiles = null)
    {
        var given = 0;
        var refused = 0;
        foreach (var line in ReadMaps())
        {
            if (ReadOnlyFileMapping(line) is not { Length: > 0 } mapping || (onlyFiles is not null && !onlyFiles.Contains(mapping.Path)))
            {
                continue;
            }

            try
            {
                if (Madvise(mapping.Start, mapping.Length, MADV_PAGEOUT) == 0)
                {
                    given++;
                }
                else
                {
                    refused++;
                }
            }
            catch (EntryPointNotFoundException)
            {
                break;
            }
            catch (DllNotFoundException)
            {
                break;
            }
        }

        return (given, refused);
    }

    private static string[] ReadMaps()
    {
        if (!OperatingSystem.IsLinux())
        {
            return [];
        }

        try
        {
            return File.ReadAllLines(MAPS);
        }
        catch (IOException)
        {
            return [];
        }
        catch (UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>
    /// The range and file of a line of <c>/proc/self/maps</c> when it maps a file read-only:
    /// not writable, named by an absolute path, and not shared memory (memory files, System
    /// V segments, devices and deleted files, which hold live data rather than a file's pages).
    /// </summary>
    internal static (nint Start, nuint Length, string Path)? ReadOnlyFileMapping(string line)
    {
        // start-end perms offset dev inode path
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 6 || fields[1].Length < 4 || fields[1][1] == 'w')
        {
            return null;
        }

        var path = fields[5].Trim();
        if (!path.StartsWith('/') || path.StartsWith("/memfd:", StringComparison.Ordinal) || path.StartsWith("/SYSV", StringComparison.Ordinal)
            || path.StartsWith("/dev/", StringComparison.Ordinal) || path.EndsWith(" (deleted)", StringComparison.Ordinal))
        {
            return null;
        }

        var dash = fields[0].IndexOf('-');
        if (dash <= 0
            || !ulong.TryParse(fields[0].AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var start)
            || !ulong.TryParse(fields[0].AsSpan(dash + 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var end)
            || end < start)
        {
            return null;
        }

        return ((nint)start, (nuint)(end - start), path);
    }

    [LibraryImport("libc.so.6", EntryPoint = "madvise")]
    private static partial int Madvise(nint address, nuint length, int advice);
}
