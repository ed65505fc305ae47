using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Self-update on the desktop: addresses open in the system's browser, and a
/// checked package is announced (a toast when the shell installed one) but never run.
/// </summary>
public sealed class DesktopUpdatePlatform : IUpdatePlatform
{
    private readonly IUrlOpener _opener;
    private readonly Action<string>? _toast;

    public DesktopUpdatePlatform(IUrlOpener opener, Action<string>? toast = null)
    {
        _opener = opener ?? throw new ArgumentNullException(nameof(opener));
        _toast = toast;
    }

    public void OpenURL(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var address) && address.Scheme is "https" or "http" or "market")
        {
            if (!_opener.Open(address))
            {
                Debug.LogWarning("update: no program could open the address");
            }
            return;
        }
        Debug.LogWarning("update: not an address that can be opened");
    }

    public void ReportUpdateReady(string packagePath)
    {
        Debug.Log("update: a checked package is ready: " + Path.GetFileName(packagePath));
        _toast?.Invoke("A new version has been downloaded. Install it from the download page.");
    }
}
