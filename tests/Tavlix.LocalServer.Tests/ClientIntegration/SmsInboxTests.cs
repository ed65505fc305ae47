using System.Text.Json.Nodes;

namespace Tavlix.LocalServer.Tests.ClientIntegration;

/// <summary>The desktop's stand-in for the phone's SMS reader takes only an OTP sent after the login asked for one.</summary>
public sealed class SmsInboxTests
{
    private const string MOBILE = "9000000001";

    [Fact]
    public async Task Only_a_message_to_the_number_after_the_mark_is_taken_in_process_or_over_loopback_with_the_secret()
    {
        await using var t = await TestServer.StartAsync();
        var inProcess = new DelegateSmsInbox((mobile, after) =>
            t.Server.SmsOutbox.List(mobile, after).Select(m => new ReceivedSms(m.Id, m.Mobile, m.Text, m.Otp)).ToList());
        var loopback = new LoopbackSmsInbox(t.Http, t.Server.ApiBaseUrl, t.Server.DevSecret);

        await t.SignUpAsync(MOBILE);
        await t.SignUpAsync("9000000002");
        foreach (ISmsInbox inbox in new ISmsInbox[] { inProcess, loopback })
        {
            long mark = await inbox.MarkAsync(MOBILE);
            // The OTP sent before the mark is an old one: it must not be taken.
            Assert.Null(await inbox.NewestOtpAfterAsync(MOBILE, mark));

            t.Clock.Advance(TimeSpan.FromSeconds(31));
            await t.PostAsync("/auth/reSendOtp", new JsonObject { ["mobile"] = MOBILE }, t.PreLoginToken);
            Assert.Equal(t.LatestOtp(MOBILE), await inbox.NewestOtpAfterAsync(MOBILE, mark));
        }

        // Without the secret, or for a server elsewhere, nothing is read: the player types the OTP.
        Assert.False(new LoopbackSmsInbox(t.Http, t.Server.ApiBaseUrl, "").IsUsable);
        Assert.Empty(await new LoopbackSmsInbox(t.Http, t.Server.ApiBaseUrl, "wrong").ReadAsync(MOBILE, 0));
        Assert.False(new LoopbackSmsInbox(t.Http, "https://api.example.com/", t.Server.DevSecret).IsUsable);
    }
}
