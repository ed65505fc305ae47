/*
 * Checks the life of a player's token: it opens only its own user's record, only the newest one
 * counts, and an expired one can be exchanged at /auth/generateTokenLogin until a grace period
 * ends. Tests get tokens from TestServer.LoginAsync and age them by advancing the manual clock or
 * with the /dev/expireToken control. The text "jwt expi" in an answer marks expiry, so tests look
 * for it on expired tokens and for its absence on forged or replaced ones.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Tavlix.LocalServer.Tests;

public sealed class TokenTests
{
    /// <summary>
    /// Passed as the server's token lifetime, so a single Advance by it expires a token just
    /// issued.
    /// </summary>
    private static readonly TimeSpan LIFETIME = TimeSpan.FromMinutes(10);

    [Fact]
    public async Task A_token_reads_only_its_own_user_and_a_forged_or_replaced_one_is_refused()
    {
        await using var t = await TestServer.StartAsync();
        string alice = await t.LoginAsync("9000000001");
        string bob = await t.LoginAsync("9000000002");
        var aliceRecord = (await t.PostAsync("/user/getUserDetails", null, alice)).Json!["data"]!;
        var bobRecord = (await t.PostAsync("/user/getUserDetails", null, bob)).Json!["data"]!;
        Assert.Equal("9000000001", aliceRecord["mobile"]!.GetValue<string>());
        Assert.Equal("9000000002", bobRecord["mobile"]!.GetValue<string>());

        // Alice's token with Bob's id written into it: the signature no longer holds.
        string[] parts = alice.Split('.');
        // Expects the payload to hold the id as a JSON string. If that form changed, Replace would
        // find nothing, "forged" would equal Alice's valid token and the loop below would fail on
        // it.
        string payload = Encoding.UTF8.GetString(Base64UrlDecode(parts[1]))
            .Replace("\"id\":\"" + aliceRecord["id"], "\"id\":\"" + bobRecord["id"], StringComparison.Ordinal);
        string forged = parts[0] + "." + Base64UrlEncode(Encoding.UTF8.GetBytes(payload)) + "." + parts[2];

        // Bob logs in again elsewhere: his first token is no longer his newest.
        string bobAgain = await t.LoginAsync("9000000002");

        // Covers a changed payload, a replaced token, text that is no token and a damaged
        // signature.
        foreach (string refused in new[] { forged, bob, "garbage", alice + "x" })
        {
            var reply = await t.PostAsync("/user/getUserDetails", null, refused);
            Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
            Assert.Equal(0, reply.Success);
            Assert.DoesNotContain("jwt expi", reply.Message, StringComparison.OrdinalIgnoreCase);
        }
        // Shows that the refusals were aimed: Bob's newest token works, and his second login did
        // not affect Alice's.
        Assert.Equal(1, (await t.PostAsync("/user/getUserDetails", null, bobAgain)).Success);
        Assert.Equal(1, (await t.PostAsync("/user/getUserDetails", null, alice)).Success);
    }

    [Fact]
    public async Task An_expired_token_gets_the_jwt_expired_answer_and_renews_into_a_working_one()
    {
        await using var t = await TestServer.StartAsync(m_tokenLifetime: LIFETIME);
        string token = await t.LoginAsync("9000000001");
        // The token was issued at the clock's present time, so it is now exactly ten minutes old,
        // which already counts as expired.
        t.Clock.Advance(LIFETIME);

        // /game/getSettings is open to guests, yet an expired token sent to it is still reported
        // and not treated as a guest call.
        foreach (string path in new[] { "/user/getUserDetails", "/game/getSettings", "/kyc/getKycDetails" })
        {
            var reply = await t.PostAsync(path, null, token);
            Assert.Equal(0, reply.Success);
            Assert.Contains("jwt expi", reply.Message.ToLowerInvariant(), StringComparison.Ordinal);
        }
        // Records that guests read stay open without a token.
        Assert.Equal(1, (await t.PostAsync("/game/getSettings", null, "")).Success);

        // The expired token itself is the credential for its renewal.
        var renewal = await t.PostAsync("/auth/generateTokenLogin", null, token);
        Assert.Equal(1, renewal.Success);
        string fresh = renewal.Json!["token"]!.GetValue<string>();
        Assert.Equal(1, (await t.PostAsync("/user/getUserDetails", null, fresh)).Success);

        // The renewed token is no longer the newest: neither it nor a second renewal of it works.
        Assert.Equal(0, (await t.PostAsync("/auth/generateTokenLogin", null, token)).Success);
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.PostAsync("/user/getUserDetails", null, token)).Status);
    }

    [Fact]
    public async Task Renewal_is_refused_for_a_token_that_is_not_the_newest_or_whose_grace_has_passed()
    {
        await using var t = await TestServer.StartAsync(m_tokenLifetime: LIFETIME);
        string first = await t.LoginAsync("9000000001");
        string second = await t.LoginAsync("9000000001");
        t.Clock.Advance(LIFETIME);
        // At this point "first" is 10 min 31 s old, because the second login moved the clock 31 s.
        // It is both expired and replaced, and the answer must not call it expired.
        var stale = await t.PostAsync("/auth/generateTokenLogin", null, first);
        Assert.Equal(0, stale.Success);
        Assert.DoesNotContain("jwt expi", stale.Message, StringComparison.OrdinalIgnoreCase);

        // Just inside the grace period it still renews; just past it, not.
        await using var g = await TestServer.StartAsync(m_tokenLifetime: LIFETIME);
        string a = await g.LoginAsync("9000000002");
        // Lands exactly on the end of the grace period, the last moment at which renewal works.
        g.Clock.Advance(LIFETIME + Settings.ServerSettings.DEFAULT_RENEWAL_GRACE);
        var inside = await g.PostAsync("/auth/generateTokenLogin", null, a);
        Assert.Equal(1, inside.Success);
        // The renewed token's life starts at the renewal, so the full lifetime and grace are added
        // again, plus one second to pass the limit.
        g.Clock.Advance(LIFETIME + Settings.ServerSettings.DEFAULT_RENEWAL_GRACE + TimeSpan.FromSeconds(1));
        Assert.Equal(0, (await g.PostAsync("/auth/generateTokenLogin", null, inside.Json!["token"]!.GetValue<string>())).Success);
        // The clock of "t" has not moved since, so "second" is exactly one lifetime old; the
        // refused renewal of "first" has not spoilt it.
        Assert.Equal(1, (await t.PostAsync("/auth/generateTokenLogin", null, second)).Success);
    }

    [Fact]
    public async Task The_expire_token_control_makes_the_newest_token_expire_now_or_past_its_grace()
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.LoginAsync("9000000001");
        // Needs no user token: the mobile number picks the player, and SendAsync adds the
        // development secret.
        Assert.Equal(1, (await t.PostAsync("/dev/expireToken", new JsonObject { ["mobile"] = "9000000001" })).Success);
        Assert.Equal("jwt expired", (await t.PostAsync("/user/getUserDetails", null, token)).Message);
        var renewed = await t.PostAsync("/auth/generateTokenLogin", null, token);
        Assert.Equal(1, renewed.Success);
        string fresh = renewed.Json!["token"]!.GetValue<string>();
        // The control expired only the token that was newest then, so the renewed one works.
        Assert.Equal(1, (await t.PostAsync("/user/getUserDetails", null, fresh)).Success);

        Assert.Equal(1, (await t.PostAsync("/dev/expireToken", new JsonObject { ["mobile"] = "9000000001", ["pastGrace"] = true })).Success);
        // Past the grace the message is still "jwt expired"; only the failed renewal below tells
        // the two states apart.
        Assert.Equal("jwt expired", (await t.PostAsync("/user/getUserDetails", null, fresh)).Message);
        Assert.Equal(0, (await t.PostAsync("/auth/generateTokenLogin", null, fresh)).Success);
        // A number that never signed up has no token to expire, so the control reports failure.
        Assert.Equal(0, (await t.PostAsync("/dev/expireToken", new JsonObject { ["mobile"] = "9999999999" })).Success);
    }

    private static byte[] Base64UrlDecode(string m_text)
    {
        string s = m_text.Replace('-', '+').Replace('_', '/');
        // Puts back the padding that base64url drops: 22 characters leave remainder 2 and get two
        // "=", 23 get one, and 24 get none thanks to the outer % 4.
        return Convert.FromBase64String(s + new string('=', (4 - s.Length % 4) % 4));
    }

    /// <summary>
    /// Reverses Base64UrlDecode; padding or "+" and "/" left in would not match the form of the
    /// other token parts.
    /// </summary>
    private static string Base64UrlEncode(byte[] m_bytes) => Convert.ToBase64String(m_bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
