/*
 * Walks through the OTP login as the phone does it: sign up, read the SMS from the outbox, verify
 * the code and use the returned token. The tests share the calling pattern but not a server, and
 * they advance the server's clock by hand to reach the validity and resend limits exactly. Later
 * tests use the login to check what is logged, what bonuses are credited and how an invitation
 * link carries its referral code. A sign-up must come before a resend or a verification, because
 * it creates the OTP they work on.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Tavlix.LocalServer.Tests;

public sealed class OtpLoginTests
{
    private const string MOBILE = "9876543210";

    [Fact]
    public async Task Sign_up_sends_a_four_digit_otp_whose_sms_the_phone_reader_can_parse_and_login_returns_user_and_token()
    {
        await using var t = await TestServer.StartAsync();
        var signUp = await t.SignUpAsync(MOBILE);
        Assert.Equal(1, signUp.Success);
        Assert.Equal("1", signUp.Json!["isNewUser"]!.GetValue<string>());

        var sms = await t.SendAsync(HttpMethod.Get, "/dev/sms?mobile=" + MOBILE);
        var message = sms.Json!["data"]!.AsArray().Single()!;
        string otp = message["otp"]!.GetValue<string>();
        Assert.Matches("^[0-9]{4}$", otp);
        // The phone's reader drops the first three digits of the text and takes the next four.
        string digits = new(message["text"]!.GetValue<string>().Where(char.IsAsciiDigit).ToArray());
        // If the digits of the text run 1234567, the reader takes 4567. The wording before the OTP
        // must therefore contain exactly three digits, or the phone fills in a wrong code.
        Assert.Equal(otp, digits.Substring(3, 4));

        var login = await t.VerifyAsync(MOBILE, otp);
        Assert.Equal(1, login.Success);
        Assert.False(string.IsNullOrEmpty(login.Json!["token"]!.GetValue<string>()));
        var user = login.Json["data"]!.AsObject();
        Assert.Equal(MOBILE, user["mobile"]!.GetValue<string>());
        Assert.Equal("0", user["lastTableId"]!.GetValue<string>());
        // The token belongs beside the user data in the answer, not inside it.
        Assert.False(user.ContainsKey("userToken"));

        // A known number is no longer new.
        t.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal("0", (await t.SignUpAsync(MOBILE)).Json!["isNewUser"]!.GetValue<string>());
    }

    /// <summary>
    /// The two rows sit on either side of the boundary: at 299 seconds the OTP still works, at
    /// exactly 300 it has expired.
    /// </summary>
    [Theory]
    [InlineData(299, 1)]
    [InlineData(300, 0)]
    public async Task An_otp_is_valid_for_five_minutes(int m_secondsLater, int m_success)
    {
        await using var t = await TestServer.StartAsync();
        await t.SignUpAsync(MOBILE);
        t.Clock.Advance(TimeSpan.FromSeconds(m_secondsLater));
        var reply = await t.VerifyAsync(MOBILE, t.LatestOtp(MOBILE));
        Assert.Equal(m_success, reply.Success);
        if (m_success == 0) Assert.Contains("expired", reply.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Five_wrong_attempts_lock_the_otp_until_a_new_one_is_sent()
    {
        await using var t = await TestServer.StartAsync();
        await t.SignUpAsync(MOBILE);
        string right = t.LatestOtp(MOBILE);
        // The fallback to 1111 keeps the guess wrong when the OTP happens to be 0000.
        string wrong = right == "0000" ? "1111" : "0000";
        // The message counts down what is left: 4 after the first wrong try and 1 after the
        // fourth.
        for (int i = 1; i <= 4; i++)
        {
            var reply = await t.VerifyAsync(MOBILE, wrong);
            Assert.Equal(0, reply.Success);
            Assert.Contains($"{5 - i} attempt", reply.Message, StringComparison.Ordinal);
        }
        Assert.Contains("Too many", (await t.VerifyAsync(MOBILE, wrong)).Message, StringComparison.Ordinal);
        // The fifth wrong try locked this OTP, so even the right digits no longer help.
        Assert.Equal(0, (await t.VerifyAsync(MOBILE, right)).Success);

        // Exactly thirty seconds is enough for a resend; the wait does not have to be exceeded.
        t.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(1, (await t.PostAsync("/auth/reSendOtp", new JsonObject { ["mobile"] = MOBILE }, t.PreLoginToken)).Success);
        Assert.Equal(1, (await t.VerifyAsync(MOBILE, t.LatestOtp(MOBILE))).Success);
        // Used up once accepted.
        Assert.Equal(0, (await t.VerifyAsync(MOBILE, t.LatestOtp(MOBILE))).Success);
    }

    [Fact]
    public async Task Resend_is_allowed_once_every_thirty_seconds_and_replaces_the_old_otp()
    {
        await using var t = await TestServer.StartAsync();
        // No sign-up has happened yet, so there is nothing to resend.
        var resendFirst = await t.PostAsync("/auth/reSendOtp", new JsonObject { ["mobile"] = MOBILE }, t.PreLoginToken);
        Assert.Equal(0, resendFirst.Success);

        await t.SignUpAsync(MOBILE);
        // Ten of the thirty seconds have passed, which is why the message below must name 20.
        t.Clock.Advance(TimeSpan.FromSeconds(10));
        var early = await t.PostAsync("/auth/reSendOtp", new JsonObject { ["mobile"] = MOBILE }, t.PreLoginToken);
        Assert.Equal(0, early.Success);
        Assert.Contains("20 seconds", early.Message, StringComparison.Ordinal);
        // Signing up again inside the wait keeps the OTP already sent.
        Assert.Equal(1, (await t.SignUpAsync(MOBILE)).Success);
        // The repeated sign-up reports success although no second SMS went out.
        Assert.Single(t.Server.SmsOutbox.List(MOBILE));

        // 10 + 20 seconds bring the clock to the end of the wait.
        t.Clock.Advance(TimeSpan.FromSeconds(20));
        string old = t.LatestOtp(MOBILE);
        Assert.Equal(1, (await t.PostAsync("/auth/reSendOtp", new JsonObject { ["mobile"] = MOBILE }, t.PreLoginToken)).Success);
        Assert.Equal(2, t.Server.SmsOutbox.List(MOBILE).Count);
        string fresh = t.LatestOtp(MOBILE);
        // Two four-digit codes can be equal by chance. The old one would then be accepted and used
        // up, and the last check would fail, so the comparison is skipped in that case.
        if (old != fresh) Assert.Equal(0, (await t.VerifyAsync(MOBILE, old)).Success);
        Assert.Equal(1, (await t.VerifyAsync(MOBILE, fresh)).Success);
    }

    [Theory]
    [InlineData("/auth/signup", null)]
    [InlineData("/auth/signup", "not-the-token")]
    [InlineData("/auth/reSendOtp", "")]
    [InlineData("/auth/otpVerify", "not-the-token")]
    public async Task The_login_calls_need_the_pre_login_token(string m_path, string? m_token)
    {
        await using var t = await TestServer.StartAsync();
        // Mobile and OTP are both well formed, so the token is the only thing to refuse.
        var reply = await t.PostAsync(m_path, new JsonObject { ["mobile"] = MOBILE, ["otp"] = "1234" }, m_token);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        Assert.Equal(0, reply.Success);
        Assert.Empty(t.Server.SmsOutbox.List());
    }

    /// <summary>
    /// One digit short, one too many, ten characters with letters among them, and empty.
    /// </summary>
    [Theory]
    [InlineData("987654321")]
    [InlineData("98765432101")]
    [InlineData("98765abc10")]
    [InlineData("")]
    public async Task A_mobile_number_must_be_ten_digits(string m_mobile)
    {
        await using var t = await TestServer.StartAsync();
        var reply = await t.SignUpAsync(m_mobile);
        Assert.Equal(0, reply.Success);
        Assert.Empty(t.Server.SmsOutbox.List());
    }

    [Fact]
    public async Task Neither_the_otp_nor_the_token_nor_the_full_number_is_logged()
    {
        await using var t = await TestServer.StartAsync();
        // Start-up lines are dropped, so what is checked below comes from the login and the
        // request after it.
        t.Logs.Clear();
        string token = await t.LoginAsync(MOBILE);
        await t.PostAsync("/user/getUserDetails", null, token);
        string otp = t.LatestOtp(MOBILE);

        // Without this, an empty log would pass the loop below.
        Assert.NotEmpty(t.Logs.Lines);
        foreach (string line in t.Logs.Lines)
        {
            // The word boundaries let the same four digits appear inside a longer number: an OTP
            // of 1234 does not match in 51234.
            Assert.DoesNotMatch(@"\b" + otp + @"\b", line);
            Assert.DoesNotContain(MOBILE, line, StringComparison.Ordinal);
            Assert.DoesNotContain(token, line, StringComparison.Ordinal);
        }
        // The masked form keeps the first and last two digits, so 9876543210 is logged as
        // 98******10.
        Assert.Contains(t.Logs.Lines, l => l.Contains("98******10", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_new_account_gets_the_sign_up_bonus_and_its_referrer_the_referral_bonus()
    {
        await using var t = await TestServer.StartAsync();
        string referrerToken = await t.LoginAsync("9000000001");
        var referrer = (await t.PostAsync("/user/getUserDetails", null, referrerToken)).Json!["data"]!;
        Assert.Equal(10m, referrer["bonusWallet"]!.GetValue<decimal>());

        // An unknown code refuses the whole sign-up, and the number stays free to sign up with a
        // good code next.
        Assert.Equal(0, (await t.SignUpAsync("9000000002", "NOSUCHCODE")).Success);

        string code = referrer["referal_code"]!.GetValue<string>();
        // The code is sent in lower case to show that case does not matter.
        await t.LoginAsync("9000000002", code.ToLowerInvariant());
        var after = (await t.PostAsync("/user/getUserDetails", null, referrerToken)).Json!["data"]!;
        // The sign-up bonus of 10 plus one referral bonus of 5.
        Assert.Equal(15m, after["bonusWallet"]!.GetValue<decimal>());

        // Logging in again credits nothing more.
        await t.LoginAsync("9000000002", code);
        Assert.Equal(15m, (await t.PostAsync("/user/getUserDetails", null, referrerToken)).Json!["data"]!["bonusWallet"]!.GetValue<decimal>());
    }

    [Fact]
    public async Task An_opened_invitation_link_fills_the_referral_code_for_the_same_caller()
    {
        await using var t = await TestServer.StartAsync();
        // No invitation has been opened yet, so the check has no code to give.
        Assert.Equal(0, (await t.SendAsync(HttpMethod.Get, "/auth/inviteUserCheck")).Success);

        string token = await t.LoginAsync("9000000001");
        string code = (await t.PostAsync("/user/getUserDetails", null, token)).Json!["data"]!["referal_code"]!.GetValue<string>();
        var page = await t.SendAsync(HttpMethod.Get, "/auth/inviteUsers/" + code);
        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.Equal("text/html", page.ContentType);

        // The request carries no code: the server must have remembered it for this caller when the
        // page was opened.
        var check = await t.SendAsync(HttpMethod.Get, "/auth/inviteUserCheck");
        Assert.Equal(1, check.Success);
        Assert.Equal(code, check.Json!["refCode"]!.GetValue<string>());

        // The path decodes to a script tag, which must end in 404 rather than in an HTML page.
        Assert.Equal(HttpStatusCode.NotFound, (await t.SendAsync(HttpMethod.Get, "/auth/inviteUsers/%3Cscript%3E")).Status);
    }
}
