using System.Runtime.CompilerServices;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Creates the app-wide services of the request layer and the device for one
/// running game: the request layer, the player store, analytics and push, and
/// the self-update installer. The host calls it once, before the game scene's
/// manager runs its start-up (<c>GlobalGameManager.RunStartup()</c>).
/// </summary>
public static class ClientServices
{
    /// <summary>
    /// Installs the services on <paramref name="host"/>; the data folder keeps the record key and the update package.
    /// <paramref name="ensureServer"/>, when given, is awaited before each request (an operator started on first need).
    /// With <paramref name="offline"/> every request fails at once without reaching the network, and nothing is
    /// written to the data folder (a screen opened on its own with sample data).
    /// <paramref name="smsInbox"/> is the stand-in for the phone's SMS inbox (null: the player types the OTP).
    /// </summary>
    public static WebServices Install(GameHost host, string dataDir, IUrlOpener urlOpener, IAnalyticsBackend? analytics = null,
        Func<CancellationToken, Task>? ensureServer = null, bool offline = false, ISmsInbox? smsInbox = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(urlOpener);
        using var scope = host.Enter();
        if (offline) dataDir = "";
        GameSettingsData.RealtimeSinceStartup = () => host.Clock.realtimeSinceStartup;
        PlayerDataManager.Init(host.Prefs, string.IsNullOrEmpty(dataDir) ? null : FileKeyRecordProtector.LoadOrCreate(dataDir));
        var update = new DesktopUpdatePlatform(urlOpener, MessageUtilities.ShowToast);
        var services = offline ? InstallOffline(host, update) : InstallOnline(host, update, dataDir, ensureServer, smsInbox);
        FireBaseAnalyticsIntegration.SharedInstance.Start(analytics ?? new DebugLogAnalyticsBackend(), host.MainThread.Post);
        return services;
    }

    // The two ways apart, so that a run which never sends a request never loads the HTTP stack:
    // the online one makes its client on the first request.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WebServices InstallOnline(GameHost host, DesktopUpdatePlatform update, string dataDir,
        Func<CancellationToken, Task>? ensureServer, ISmsInbox? smsInbox)
    {
        var services = new WebServices(new WebServicesOptions
        {
            PostToMainThread = host.MainThread.Post,
            EnsureServer = ensureServer,
            SmsInbox = smsInbox,
        }).Register();
        new InstallAPK(update, dataDir, host.MainThread.Post).Register();
        return services;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WebServices InstallOffline(GameHost host, DesktopUpdatePlatform update)
    {
        var client = new HttpClient(new NoNetworkHandler()) { Timeout = Timeout.InfiniteTimeSpan };
        var services = new WebServices(new WebServicesOptions { PostToMainThread = host.MainThread.Post, Client = client }).Register();
        new InstallAPK(update, "", host.MainThread.Post, client).Register();
        return services;
    }

    /// <summary>Fails every request as a missing connection would, and says so in the log.</summary>
    private sealed class NoNetworkHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Debug.LogWarning("This run reaches no server; refused " + request.Method + " " + request.RequestUri?.AbsolutePath);
            return Task.FromException<HttpResponseMessage>(new HttpRequestException("This run reaches no server."));
        }
    }
}
