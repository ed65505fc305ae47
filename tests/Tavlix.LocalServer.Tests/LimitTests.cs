/*
 * Starts servers with low limits from a settings file and calls the login and referral routes
 * until a limit answers. Time is moved by hand through the server's clock, so waits of 31 seconds
 * and windows of 24 hours pass at once and a test decides which limit it meets. A limit is tested
 * from both sides: the last call that is allowed, the first that is refused and, for the daily
 * ones, the recovery after a day.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Tavlix.LocalServer.Tests;

/// <summary>Guessing an OTP, flooding a number with SMS and farming referral bonuses all run into a limit.</summary>
public sealed class LimitTests
{
    private const string MOBILE = "9876543210";

    /// <summary>
    /// Writes the settings file into the directory that TestServer hands over and returns its path.
    /// The limits are pasted in as they are, so they must be a valid JSON object.
    /// </summary>
    private static Task<TestServer> StartWithLimits(string m_limits, ManualClock? m_clock = null) =>
        TestServer.StartAsync(m_clock: m_clock, m_settingsFile: dir =>
        {
            string file = Path.Combine(dir, "limits.json");
            File.WriteAllText(file, "{\"limits\":" + m_limits + "}");
            return file;
        });

    private static Task<Reply> Resend(TestServer m_t) =>
        m_t.PostAsync("/auth/reSendOtp", new JsonObject { ["mobile"] = MOBILE }, m_t.PreLoginToken);

    [Fact]
    public async Task Wrong_guesses_count_across_resends_and_sign_ups_until_the_window_has_passed()
    {
        // Only the wrong-guess limit is under test, so the per-minute and SMS limits are set too
        // high to get in the way.
        await using var t = await StartWithLimits("""{"otpWrongGuesses":10,"loginCallsPerMobilePerMinute":1000,"smsPerMobilePerDay":100}""");
        await t.SignUpAsync(MOBILE);
        int guesses = 0;
        Reply last = null!;
        // Five wrong tries per OTP, then a new OTP: the old code reset the count each time, so guessing never stopped.
        for (int round = 0; round < 3 && guesses < 10; round++)
        {
            // Five guesses in round 0 and five in round 1 reach 10, which ends both loops, so last
            // holds the reply to the tenth guess.
            for (int i = 0; i < 5 && guesses < 10; i++, guesses++)
            {
                // Read again for each guess, since the OTP changes between rounds. Picking 1111
                // when the OTP happens to be 0000 keeps the guess wrong.
                string otp = t.LatestOtp(MOBILE);
                last = await t.VerifyAsync(MOBILE, otp == "0000" ? "1111" : "0000");
                Assert.Equal(0, last.Success);
            }
            // One second more than the thirty-second wait between two SMS, so that wait is not the
            // reason for a refusal.
            t.Clock.Advance(TimeSpan.FromSeconds(31));
            if (round % 2 == 0) await Resend(t);
            else await t.SignUpAsync(MOBILE);
        }
        Assert.Equal("Too many wrong attempts. Please try again later.", last.Message);

        // Locked: no new OTP is sent, and even the right one is refused.
        int sent = t.Server.SmsOutbox.List(MOBILE).Count;
        t.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal("Too many wrong attempts. Please try again later.", (await t.SignUpAsync(MOBILE)).Message);
        Assert.Equal("Too many wrong attempts. Please try again later.", (await Resend(t)).Message);
        Assert.Equal(sent, t.Server.SmsOutbox.List(MOBILE).Count);
        // The OTP is at most 62 seconds old here, well inside its five minutes, so it is not
        // refused for its age.
        Assert.Equal(0, (await t.VerifyAsync(MOBILE, t.LatestOtp(MOBILE))).Success);

        // Another number is not affected, and once the window has passed the number works again.
        Assert.Equal(1, (await t.SignUpAsync("9000000009")).Success);
        t.Clock.Advance(TimeSpan.FromHours(24));
        Assert.Equal(1, (await t.SignUpAsync(MOBILE)).Success);
        Assert.Equal(1, (await t.VerifyAsync(MOBILE, t.LatestOtp(MOBILE))).Success);
    }

    [Fact]
    public async Task A_number_gets_at_most_the_daily_number_of_sms()
    {
        // The sign-up uses the first of three SMS and the loop the other two.
        await using var t = await StartWithLimits("""{"smsPerMobilePerDay":3}""");
        Assert.Equal(1, (await t.SignUpAsync(MOBILE)).Success);
        for (int i = 0; i < 2; i++)
        {
            t.Clock.Advance(TimeSpan.FromSeconds(31));
            Assert.Equal(1, (await Resend(t)).Success);
        }
        // The resend wait is over again, so the refusal can only come from the daily count, which
        // the word "today" in the message confirms.
        t.Clock.Advance(TimeSpan.FromSeconds(31));
        var refused = await Resend(t);
        Assert.Equal(0, refused.Success);
        Assert.Contains("today", refused.Message, StringComparison.Ordinal);
        // Signing up draws on the same daily count and offers no way round it.
        Assert.Equal(0, (await t.SignUpAsync(MOBILE)).Success);
        Assert.Equal(3, t.Server.SmsOutbox.List(MOBILE).Count);

        t.Clock.Advance(TimeSpan.FromHours(24));
        Assert.Equal(1, (await t.SignUpAsync(MOBILE)).Success);
    }

    /// <summary>
    /// The first row repeats one mobile. The second uses 9000000000 to 9000000003, one call per
    /// number, so only the count per caller can reach 3.
    /// </summary>
    [Theory]
    [InlineData("""{"loginCallsPerMobilePerMinute":3}""", false)]
    [InlineData("""{"loginCallsPerCallerPerMinute":3}""", true)]
    public async Task Login_calls_are_limited_per_mobile_and_per_caller(string m_limits, bool m_manyNumbers)
    {
        await using var t = await StartWithLimits(m_limits);
        var replies = new List<Reply>();
        for (int i = 0; i < 4; i++)
        {
            string mobile = m_manyNumbers ? "900000000" + i : MOBILE;
            replies.Add(await t.PostAsync("/auth/otpVerify", new JsonObject { ["mobile"] = mobile, ["otp"] = "1234" }, t.PreLoginToken));
        }
        // The first three calls may fail for lack of a valid OTP; what matters is that they are
        // not answered with 429.
        Assert.All(replies.Take(3), r => Assert.NotEqual(HttpStatusCode.TooManyRequests, r.Status));
        Assert.Equal(HttpStatusCode.TooManyRequests, replies[3].Status);
        Assert.Equal("Too many requests. Please try again in a minute.", replies[3].Message);
        // Other routes are not limited.
        Assert.Equal(1, (await t.PostAsync("/game/getSettings")).Success);
    }

    [Fact]
    public async Task A_referrer_is_paid_at_most_the_daily_number_of_referral_bonuses()
    {
        await using var t = await StartWithLimits("""{"referralBonusesPerDay":2}""");
        string referrer = await t.LoginAsync("9000000001");
        string code = (await t.PostAsync("/user/getUserDetails", null, referrer)).Json!["data"]!["referal_code"]!.GetValue<string>();
        // Refers three new accounts, 9000000002 to 9000000004, one more than the limit pays for.
        for (int i = 2; i <= 4; i++) await t.LoginAsync("900000000" + i, code);

        decimal Bonus(Reply m_reply) => m_reply.Json!["data"]!["bonusWallet"]!.GetValue<decimal>();
        // The referrer's own sign-up bonus of 10 plus two referrals of 5 makes 20; the third adds
        // nothing.
        Assert.Equal(10m + 2 * 5m, Bonus(await t.PostAsync("/user/getUserDetails", null, referrer)));
        Assert.Contains(t.Logs.Lines, l => l.Contains("daily limit", StringComparison.Ordinal));

        t.Clock.Advance(TimeSpan.FromHours(24));
        await t.LoginAsync("9000000005", code);
        // 10 + 3 * 5 = 25, not 30: the new day pays for the new referral, and the one skipped
        // yesterday is not made up.
        Assert.Equal(10m + 3 * 5m, Bonus(await t.PostAsync("/user/getUserDetails", null, await t.LoginAsync("9000000001"))));
    }
}
