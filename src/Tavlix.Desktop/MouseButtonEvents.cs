using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tavlix.Engine;

namespace Tavlix.Desktop;

/// <summary>
/// Mouse button presses and releases as the window system delivers them, in order,
/// each with the pointer's position at that moment. The window library only keeps
/// each button's latest state, so a press and release that arrive in one read of the
/// window's events would otherwise be one state that never changed. The library is
/// built on GLFW, which reports every button event to a callback; the library does
/// not export GLFW's functions, but keeps their names in its symbol table, so the
/// callback is chained here: ours records the event and passes it on, and the
/// library's own state stays as it was. Where the symbols cannot be found (another
/// build of the library, another system) <see cref="TryInstall"/> returns false and
/// the window reads button state instead.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int GLFW_MOUSE_BUTTON_LEFT = 0;
    private const int GLFW_PRESS = 1;
    private const int GLFW_RELEASE = 0;
    private const int MAX_QUEUED = 256;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static readonly (bool Down, Vector2 Position)[] _queue = new (bool, Vector2)[MAX_QUEUED];
    private static int _count;

    public static bool IsInstalled { get; private set; }

    private static Task<(nint GetCurrentContext, nint SetMouseButtonCallback)?>? _finding;

    /// <summary>Starts looking up the two functions on the thread pool (reading the library's file takes a moment).</summary>
    public static void FindAhead() => _finding ??= Task.Run(Find);

    /// <summary>The loaded addresses of GLFW's two functions, or null when they cannot be found.</summary>
    private static (nint GetCurrentContext, nint SetMouseButtonCallback)? Find()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
                || !NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow)
                || MappedFileOf(initWindow) is not { } path
                || LocalFunctions(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback") is not { } symbols)
            {
                return null;
            }

            // Where the file is loaded: the exported function's address less its place in the file.
            var bias = initWindow - (nint)symbols["InitWindow"];
            return (bias + (nint)symbols["glfwGetCurrentContext"], bias + (nint)symbols["glfwSetMouseButtonCallback"]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException)
        {
            Debug.LogWarning("Mouse button events are read as state: " + e.Message);
            return null;
        }
    }

    /// <summary>Chains the callback onto the window that is current on this thread; call once the window is open.</summary>
    public static bool TryInstall()
    {
        if (IsInstalled)
        {
            return true;
        }

        var finding = _finding ?? Task.FromResult(Find());
        _finding = null;
        if (finding.GetAwaiter().GetResult() is not { } functions)
        {
            return false;
        }

        var getCurrentContext = (delegate* unmanaged[Cdecl]<nint>)functions.GetCurrentContext;
        var setMouseButtonCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
            functions.SetMouseButtonCallback;
        var window = getCurrentContext();
        if (window == 0)
        {
            return false;
        }

        _previous = setMouseButtonCallback(window, &OnMouseButton);
        IsInstalled = true;
        return true;
    }

    /// <summary>Hands the left-button events since the last call to <paramref name="handle"/>, oldest first.</summary>
    public static void Drain<TState>(TState state, Action<TState, bool, Vector2> handle)
    {
        for (var i = 0; i < _count; i++)
        {
            handle(state, _queue[i].Down, _queue[i].Position);
        }

        _count = 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // Runs inside the library's event read, on the main thread.
        if (button == GLFW_MOUSE_BUTTON_LEFT && action is GLFW_PRESS or GLFW_RELEASE && _count < MAX_QUEUED)
        {
            _queue[_count++] = (action == GLFW_PRESS, Raylib.GetMousePosition());
        }

        if (_previous != null)
        {
            _previous(window, button, action, mods);
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    private static string? MappedFileOf(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var dash = line.IndexOf('-', StringComparison.Ordinal);
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            if (dash < 0 || space < dash)
            {
                continue;
            }

            var start = ulong.Parse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
            var end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
            if ((ulong)address >= start && (ulong)address < end)
            {
                var slash = line.IndexOf('/', StringComparison.Ordinal);
                return slash >= 0 ? line[slash..] : null;
            }
        }

        return null;
    }

    /// <summary>
    /// The addresses (relative to the file's load address) of the named functions in an
    /// ELF64 little-endian file's full symbol table; null unless every one is there.
    /// </summary>
    internal static Dictionary<string, ulong>? LocalFunctions(string path, params string[] names)
    {
        // The file (a few MB) is read into memory of the C heap, which is given back as soon
        // as the symbols are found; as a managed array it would stay until a full collection.
        using var handle = File.OpenHandle(path);
        var length = RandomAccess.GetLength(handle);
        if (length > int.MaxValue)
        {
            return null;
        }

        var buffer = NativeMemory.Alloc((nuint)Math.Max(1, length));
        try
        {
            var file = new Span<byte>(buffer, (int)length);
            var read = 0;
            while (read < file.Length)
            {
                var n = RandomAccess.Read(handle, file[read..], read);
                if (n == 0)
                {
                    return null;
                }

                read += n;
            }

            return LocalFunctions(file, names);
        }
        finally
        {
            NativeMemory.Free(buffer);
        }
    }

    private static Dictionary<string, ulong>? LocalFunctions(ReadOnlySpan<byte> s, string[] names)
    {
        if (s.Length < 64 || !s[..4].SequenceEqual("\u007fELF"u8) || s[4] != 2 || s[5] != 1)
        {
            return null;
        }

        var sectionTable = (int)BinaryPrimitives.ReadUInt64LittleEndian(s[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3C..]);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = s.Slice(sectionTable + i * sectionSize, sectionSize);
            const uint SHT_SYMTAB = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SHT_SYMTAB)
            {
                continue;
            }

            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var entrySize = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            var strings = s.Slice(sectionTable + link * sectionSize, sectionSize);
            var stringsOffset = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            for (var e = 0; e + entrySize <= size; e += entrySize)
            {
                var symbol = s.Slice(offset + e, entrySize);
                const int STT_FUNC = 2;
                if ((symbol[4] & 0xF) != STT_FUNC)
                {
                    continue;
                }

                var nameAt = stringsOffset + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var nameEnd = s[nameAt..].IndexOf((byte)0);
                var name = System.Text.Encoding.ASCII.GetString(s.Slice(nameAt, nameEnd));
                if (Array.IndexOf(names, name) >= 0 && !found.ContainsKey(name))
                {
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
            }
        }

        return found.Count == names.Length ? found : null;
    }
}
