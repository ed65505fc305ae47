using System.Diagnostics;

namespace Tavlix;

/// <summary>Opens an address with the platform's default handler (browser, mail program).</summary>
public interface IUrlOpener
{
    /// <summary>Hands an already checked absolute address to the platform; false when nothing could be started.</summary>
    bool Open(Uri m_address);
}

/// <summary>
/// Starts the desktop's default handler directly, without a shell: the
/// address is one argument of the opener program and is never parsed as a
/// command line.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public bool Open(Uri m_address)
    {
        ArgumentNullException.ThrowIfNull(m_address);
        var opener = OperatingSystem.IsWindows() ? "explorer.exe"
            : OperatingSystem.IsMacOS() ? "open"
            : "xdg-open";
        var info = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(m_address.AbsoluteUri);
        try
        {
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}

/// <summary>Remembers the addresses instead of opening them; for tests and headless runs.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<Uri> opened { get; } = [];

    public bool Open(Uri m_address)
    {
        opened.Add(m_address);
        return true;
    }
}
