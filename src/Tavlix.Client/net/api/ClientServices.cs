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
    /// </summary>
    public static WebServices Install(GameHost host, string dataDir, IUrlOpener urlOpener, IAnalyticsBackend? analytics = null, Func<CancellationToken, Task>? ensureServer = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(urlOpener);
        GameSettingsData.RealtimeSinceStartup = () => host.Clock.realtimeSinceStartup;
        PlayerDataManager.Init(host.Prefs, string.IsNullOrEmpty(dataDir) ? null : FileKeyRecordProtector.LoadOrCreate(dataDir));
        var services = new WebServices(new WebServicesOptions { PostToMainThread = host.MainThread.Post, EnsureServer = ensureServer }).Register();
        FireBaseAnalyticsIntegration.SharedInstance.Start(analytics ?? new DebugLogAnalyticsBackend(), host.MainThread.Post);
        new InstallAPK(new DesktopUpdatePlatform(urlOpener, MessageUtilities.ShowToast), dataDir, host.MainThread.Post).Register();
        return services;
    }
}
