using System.Runtime.InteropServices;

namespace Tavlix.Desktop;

/// <summary>
/// Checks that a window can be opened before the window library tries: on
/// Linux it fails hard when there is no X display, so we look first. The
/// probe's connection stays open until the window is up, because an X server
/// resets itself when its last client leaves and would refuse the window
/// for a moment.
/// </summary>
internal static partial class DisplayProbe
{
    private static IntPtr _connection;

    /// <summary>Null when a display is reachable (and held open), else the reason it is not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() || _connection != IntPtr.Zero)
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display: the DISPLAY environment variable is not set (run under an X server, or xvfb-run).";
        }

        try
        {
            _connection = XOpenDisplay(null);
            return _connection == IntPtr.Zero ? $"the X display '{display}' cannot be opened." : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed.";
        }
    }

    /// <summary>Lets go of the probe's connection once the window holds its own.</summary>
    public static void Release()
    {
        if (_connection != IntPtr.Zero)
        {
            _ = XCloseDisplay(_connection);
            _connection = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
