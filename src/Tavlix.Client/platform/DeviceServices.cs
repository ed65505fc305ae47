using Tavlix.Engine;

namespace Tavlix;

/// <summary>The system clipboard. The desktop writes it through its window; a phone through its platform layer.</summary>
public interface IClipboard
{
    void SetText(string m_text);
}

/// <summary>A clipboard that only remembers the last text (no platform clipboard: tests, headless runs).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? text { get; private set; }

    public void SetText(string m_text) => text = m_text;
}

/// <summary>
/// Files dropped on the game's window, handed over on the game's own thread.
/// The desktop host raises it; the picture picker listens while it is open.
/// </summary>
public sealed class DroppedFiles
{
    public event Action<IReadOnlyList<string>>? Dropped;

    /// <summary>The running game's (made on first use).</summary>
    public static DroppedFiles Of(GameHost m_host) => m_host.Services.GetOrAdd(static () => new DroppedFiles());

    public void Raise(IReadOnlyList<string> m_paths)
    {
        if (m_paths is { Count: > 0 })
        {
            Dropped?.Invoke(m_paths);
        }
    }
}
