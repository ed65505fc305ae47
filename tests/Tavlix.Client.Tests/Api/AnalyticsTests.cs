/*
 * Drives the shared analytics object through a recording backend, covering event logging, topic
 * subscription, push messages and the registration token. Start connects the backend and takes the
 * dispatcher through which toasts are run; events logged earlier are lost. The instance and its
 * toast sink are static, so they are reset after each test.
 */
namespace Tavlix.Tests.Api;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test and disposes it afterwards, so a started
    /// backend does not reach the next test.
    /// </summary>
    public void Dispose()
    {
        FireBaseAnalyticsIntegration.ResetForTests();
        FireBaseAnalyticsIntegration.ToastSink = null;
    }

    [Fact]
    public void Events_before_start_are_dropped_and_after_carry_fourteen_parameters()
    {
        var backend = new DebugLogAnalyticsBackend();
        var analytics = FireBaseAnalyticsIntegration.SharedInstance;
        // Sent before Start, so the single event found below must be the later one.
        analytics.LogEvent(FireBaseAnalyticsIntegration.PracticeMode, FireBaseAnalyticsIntegration.Comp_play_start);

        analytics.Start(backend, action => action(), "TopicX");
        analytics.LogEvent(FireBaseAnalyticsIntegration.Online_Multiplayer, FireBaseAnalyticsIntegration.Online_Multiplayer_End, Param_6: "win", Param_10: "source");

        var logged = Assert.Single(backend.Events);
        Assert.Equal("Online_Multiplayer", logged.name);
        Assert.Equal(14, logged.parameters.Count);
        Assert.Equal(["Parameter", "Param_1", "Param_2", "Param_3", "Param_4", "Param_5", "Param_6", "Param_7", "Param_8", "Param_9", "Param_10", "Currency_Id", "Currency_Value", "Account_Balance"],
            logged.parameters.Select(p => p.Key));
        Assert.Equal("OnlineMultiplayer_End", logged.parameters[0].Value);
        // "Parameter" holds index 0, so Param_6 sits at index 6 and Currency_Id, after Param_10,
        // at 11. The call passes no currency, so the "1" there is a default.
        Assert.Equal("win", logged.parameters[6].Value);
        Assert.Equal("1", logged.parameters[11].Value);
        Assert.Equal(["TopicX"], backend.Topics);
    }

    [Fact]
    public void Push_notification_becomes_a_toast_on_the_main_thread_and_tokens_are_kept()
    {
        var backend = new DebugLogAnalyticsBackend();
        var queued = new List<Action>();
        var toasts = new List<string>();
        FireBaseAnalyticsIntegration.ToastSink = toasts.Add;
        var analytics = FireBaseAnalyticsIntegration.SharedInstance;
        Assert.Equal("", analytics.GetFirebaseToken());
        analytics.Start(backend, queued.Add);

        backend.InjectMessage(new PushMessage("Bonus", "Deposit today"));
        // Without a notification part the message must yield no toast, even once the queue has
        // run.
        backend.InjectMessage(new PushMessage(null, null, hasNotification: false));
        backend.SetRegistrationToken("tok-1");

        Assert.Empty(toasts);
        // The dispatcher given to Start only collects actions; running them here plays the part of
        // the main thread.
        queued.ForEach(a => a());
        Assert.Equal(["Bonus--Deposit today"], toasts);
        Assert.Equal("tok-1", analytics.GetFirebaseToken());
    }
}
