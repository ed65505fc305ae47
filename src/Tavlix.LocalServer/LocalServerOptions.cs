using System.Net;
using Microsoft.Extensions.Logging;

namespace Tavlix.LocalServer;

/// <summary>How to start a <see cref="LocalOperatorServer"/>.</summary>
public sealed class LocalServerOptions
{
    /// <summary>Folder of the database, the signing key and (by default) the settings file. Created when missing.</summary>
    public required string DataDir { get; init; }

    /// <summary>Port of the API; 0 picks a free one.</summary>
    public int ApiPort { get; init; }

    /// <summary>Address to listen on. Only loopback addresses are accepted.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>The settings file; null means "server-settings.json" in <see cref="DataDir"/>. Written with defaults when missing.</summary>
    public string? SettingsFilePath { get; init; }

    /// <summary>Lifetime of login tokens; null takes the settings file's value.</summary>
    public TimeSpan? TokenLifetime { get; init; }

    /// <summary>How long after expiry a token may still be renewed; null takes the settings file's value.</summary>
    public TimeSpan? TokenRenewalGrace { get; init; }

    /// <summary>The fixed token of the three login calls; null takes the settings file's value.</summary>
    public string? PreLoginToken { get; init; }

    /// <summary>
    /// Serve the development controls under "/dev/" to loopback callers that send
    /// this run's secret (<see cref="LocalOperatorServer.DevSecret"/>, also written
    /// owner-only to "dev-controls.secret" in the data folder). Off: they do not exist.
    /// </summary>
    public bool EnableDevControls { get; init; }

    /// <summary>With the development controls, also serve the SMS outbox ("/dev/sms?mobile=").</summary>
    public bool EnableSmsOutbox { get; init; } = true;

    /// <summary>The clock of every expiry; tests pass a manual one.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>
    /// Share of the game's pauses between turns and of its computer players'
    /// thinking that is kept, from 0 to 1 (load runs use 0). Turn clocks are not changed.
    /// </summary>
    public double GamePace { get; init; } = 1;

    /// <summary>Timings and limits of the game server's sockets; null takes the defaults.</summary>
    public Realtime.RealtimeOptions? Realtime { get; init; }

    /// <summary>Logging set-up; null logs to standard error (information for the server, warnings for the framework).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}
