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
    /// <summary>
    /// The running game's way out: unless one was put in its place, it asks the game's
    /// host to close (the desktop host then ends its loop with exit code 0); outside a
    /// game, one that only remembers the request.
    /// </summary>
    public static IAppLifetime current
    {
        get => HostServices.Ambient.Get<IAppLifetime>() ?? Default();
        set => HostServices.Ambient.Set(value ?? Default());
    }

    private static IAppLifetime Default()
    {
        IAppLifetime lifetime = GameHost.Running is { } host ? new HostLifetime(host) : new RequestedQuit();
        HostServices.Ambient.Set(lifetime);
        return lifetime;
    }

    /// <summary>Closes the app by asking its host to quit.</summary>
    private sealed class HostLifetime(GameHost m_host) : IAppLifetime
    {
        public void Quit() => m_host.Quit();
    }
}

/// <summary>Only remembers that quitting was asked for; the host's frame loop reads it.</summary>
public sealed class RequestedQuit : IAppLifetime
{
    public bool quitRequested { get; private set; }

    public void Quit() => quitRequested = true;
}
