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
    /// <paramref name="smsInbox"/> is the stand-in for the phone's SMS inbox (null: the player types the OTP).
    /// </summary>
    public static WebServices Install(GameHost host, string dataDir, IUrlOpener urlOpener, IAnalyticsBackend? analytics = null, ISmsInbox? smsInbox = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(urlOpener);
        GameSettingsData.RealtimeSinceStartup = () => host.Clock.realtimeSinceStartup;
        PlayerDataManager.Init(host.Prefs, string.IsNullOrEmpty(dataDir) ? null : FileKeyRecordProtector.LoadOrCreate(dataDir));
        var services = new WebServices(new WebServicesOptions { PostToMainThread = host.MainThread.Post, SmsInbox = smsInbox }).Register();
        FireBaseAnalyticsIntegration.SharedInstance.Start(analytics ?? new DebugLogAnalyticsBackend(), host.MainThread.Post);
        new InstallAPK(new DesktopUpdatePlatform(urlOpener, MessageUtilities.ShowToast), dataDir, host.MainThread.Post).Register();
        return services;
    }
}
