using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The embedded web view the deposit screen shows payment pages in. One page
/// at a time: <see cref="Open"/> replaces any page already open. Both events
/// are raised on the game's main thread.
/// </summary>
public interface IWebView
{
    /// <summary>
    /// Shows <paramref name="m_url"/> over <paramref name="m_area"/>, a rectangle
    /// of the game's reference space (1080 × 1920, y down) that the view fills.
    /// </summary>
    void Open(string m_url, RectF m_area);

    /// <summary>Closes the page, if one is open. Raises no <see cref="Closed"/>.</summary>
    void Close();

    /// <summary>Every main-frame navigation, with the address loaded.</summary>
    event Action<string>? UrlLoaded;

    /// <summary>The player closed the page themselves (its window, or a "Done" button).</summary>
    event Action? Closed;
}
