using Tavlix.Engine;

namespace Tavlix;

/// <summary>Ends the app; the desktop host puts its own window closing behind it.</summary>
public interface IAppLifetime
{
    void Quit();
}

/// <summary>Where the game asks to quit.</summary>
public static class AppLifetime
{
    /// <summary>The running game's way out; until the host puts its own, one that only remembers the request.</summary>
    public static IAppLifetime current
    {
        get => HostServices.Ambient.GetOrAdd<IAppLifetime>(static () => new RequestedQuit());
        set => HostServices.Ambient.Set(value ?? new RequestedQuit());
    }
}

/// <summary>Only remembers that quitting was asked for; the host's frame loop reads it.</summary>
public sealed class RequestedQuit : IAppLifetime
{
    public bool quitRequested { get; private set; }

    public event Action? QuitRequested;

    public void Quit()
    {
        quitRequested = true;
        QuitRequested?.Invoke();
    }
}
