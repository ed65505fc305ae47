
/*
 * Tests the layer between the server's JSON and the client's records: reading loose answers,
 * storing the user record, building request addresses and bodies, and deriving states from what
 * was read. The server may send numbers as text, blanks, or an array around an object, and the
 * tests fix which of these are accepted. Unreadable input gives null or false, so callers check
 * the result instead of catching exceptions. The last tests cover the KYC decision, the balance
 * countdown and the settings answer read at startup.
 */
namespace Tavlix.Tests.Api;

public class JsonAndRecordTests
{
    /// <summary>
    /// The value must read exactly "1" once written as text, so 1 and "1" pass while true and 1.0
    /// fail. For an array the first element alone decides, which is why the two mixed arrays give
    /// opposite answers. An empty array or a bare string has no success member and fails.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":1}", true)]
    [InlineData("{\"success\":\"1\"}", true)]
    [InlineData("{\"success\":true}", false)]
    [InlineData("{\"success\":1.0}", false)]
    [InlineData("{\"success\":0}", false)]
    [InlineData("{\"success\":2}", false)]
    [InlineData("{\"success\":\"true\"}", false)]
    [InlineData("{\"success\":\" 1\"}", false)]
    [InlineData("{\"success\":false}", false)]
    [InlineData("{\"success\":null}", false)]
    [InlineData("{\"message\":\"ok\"}", false)]
    [InlineData("[{\"success\":1},{\"success\":0}]", true)]
    [InlineData("[{\"success\":0},{\"success\":1}]", false)]
    [InlineData("[]", false)]
    [InlineData("\"1\"", false)]
    public void Success_counts_only_one_written_as_text(string body, bool expected)
    {
        Assert.Equal(expected, JsonUtility.IsSuccess(JsonUtility.ParseIntoJsonObject(body)));
    }

    /// <summary>
    /// Leading white space is skipped and the next character must open an object or array. This
    /// sorts out HTML error pages and plain text replies before any parsing.
    /// </summary>
    [Theory]
    [InlineData(" \n\t[1]", true)]
    [InlineData("{}", true)]
    [InlineData("<html>{}</html>", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("Payment Done", false)]
    public void Json_is_recognised_by_its_first_character(string body, bool expected)
    {
        Assert.Equal(expected, JsonUtility.IsValidJson(body));
    }

    /// <summary>
    /// The phrase may stand anywhere in the message and in any case, also inside an array's first
    /// element. Only the member named "message" is looked at, so the same words under "msg" do not
    /// count.
    /// </summary>
    [Theory]
    [InlineData("{\"message\":\"JWT Expired\"}", true)]
    [InlineData("[{\"message\":\"token: jwt expired at 12:00\"}]", true)]
    [InlineData("{\"message\":\"jwt malformed\"}", false)]
    [InlineData("{\"msg\":\"jwt expired\"}", false)]
    public void Expired_token_is_found_in_the_message(string body, bool expected)
    {
        Assert.Equal(expected, JsonUtility.IsTokenExpired(JsonUtility.ParseIntoJsonObject(body)));
    }

    [Fact]
    public void User_record_reads_the_servers_loose_shapes_and_keeps_defaults()
    {
        // Each member arrives in an awkward shape: a number for a text id, blank or null for text,
        // and wallets as both string and number. An unknown nested object must be passed over.
        var record = JsonUtility.ParseIntoObject<PlayerGameDetails>(
            "{\"id\":42,\"user_name\":\"\",\"email_id\":null,\"mainWallet\":\"100.50\",\"winWallet\":7,\"kyc_status\":\"3\","
            + "\"lastSpinClaimedDateTime\":\"\",\"lastTableId\":0,\"unknown\":{\"a\":1}}");
        Assert.NotNull(record);
        Assert.Equal("42", record.id);
        // An empty name does not overwrite the default, and neither does the null e-mail address
        // below.
        Assert.Equal("Guest", record.playerName);
        Assert.Equal("", record.playerEmailId);
        Assert.Equal(100.50m, record.mainWallet);
        // 100.50 read from text plus 7 read from a number.
        Assert.Equal(107.50m, record.GetTotalWalletBalance());
        Assert.Equal(KycStatus.Pending, record.kyc_status);
        Assert.True(record.isLastSpinClaimedDateNull);
        // The server sent 0 for the table id, which means no table to return to, not a table
        // called "0".
        Assert.False(record.IsLastRoomIdFound(out _));
    }

    [Fact]
    public void Stored_user_record_round_trips_without_pictures()
    {
        var record = new PlayerGameDetails { id = "7", userToken = "t", mainWallet = 12.34m, kyc_status = KycStatus.Approved, lastTableId = "T1" };
        // Set only to prove that the picture is left out of the stored text.
        record.userProfilePicture = new DownloadedTexture("u", [1, 2], "png");
        var json = JsonUtility.ParseIntoString(record);
        Assert.DoesNotContain("userProfilePicture", json, StringComparison.Ordinal);
        // The status is stored as its number, not its name, so renumbering KycStatus would change
        // the meaning of records already saved.
        Assert.Contains("\"kyc_status\":1", json, StringComparison.Ordinal);
        var back = JsonUtility.ParseIntoObject<PlayerGameDetails>(json)!;
        Assert.Equal(12.34m, back.mainWallet);
        Assert.Equal("t", back.userToken);
        Assert.True(back.IsLastRoomIdFound(out var table));
        Assert.Equal("T1", table);
    }

    /// <summary>
    /// Covers four kinds of failure: no text, text that is not JSON, an object where an amount
    /// belongs, and an array where a record is wanted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"mainWallet\":{\"x\":1}}")]
    [InlineData("[1,2]")]
    public void Unreadable_records_give_null_not_an_exception(string text)
    {
        Assert.Null(JsonUtility.ParseIntoObject<PlayerGameDetails>(text));
    }

    [Fact]
    public void Every_key_has_an_address_on_its_server()
    {
        // One base address ends in a slash and the other does not; both must join to their paths
        // with exactly one slash.
        BuildSettings.Current = new BuildSettings { apiBaseUrl = "http://api.test:3010/", paymentBaseUrl = "http://pay.test" };
        try
        {
            // A new endpoint needs this count raised along with its entry in the table.
            Assert.Equal(34, WebEndpoints.All.Count);
            foreach (var key in Enum.GetValues<WebRequestKey>())
            {
                var url = GameConstant.GetURL(key);
                // The address is passed as the message, so a failure names the offending one.
                Assert.True(url.StartsWith("http://api.test:3010/", StringComparison.Ordinal) || url.StartsWith("http://pay.test/tavlixtesting/restPhp1/index.php/", StringComparison.Ordinal), url);
            }
            Assert.Equal("http://api.test:3010/auth/generateTokenLogin", GameConstant.GetURL(WebRequestKey.GenerateToken));
            // A value outside the enum gives an empty address and does not throw.
            Assert.Equal("", GameConstant.GetURL((WebRequestKey)99));
            // One example for each token rule: the pre-login token, no token, and the signed-in
            // user's token.
            Assert.Equal(TokenRule.PreLogin, WebEndpoints.IsApplyToken(WebRequestKey.ResendOtp));
            Assert.Equal(TokenRule.None, WebEndpoints.IsApplyToken(WebRequestKey.CheckInvitation));
            Assert.Equal(TokenRule.User, WebEndpoints.IsApplyToken(WebRequestKey.GetUserDetails));
        }
        finally
        {
            // The settings are static, so the defaults go back even when an assertion fails.
            BuildSettings.Current = new BuildSettings();
        }
    }

    [Fact]
    public void Paging_bodies_differ_between_the_two_histories()
    {
        var withdrawals = JsonUtility.ParseIntoString(WithdrawalHistoryRequest.Page(40));
        var transactions = JsonUtility.ParseIntoString(TransactionHistoryRequest.Page(40, new DateTime(2026, 1, 2), new DateTime(2026, 2, 3), ["Deposit", "Withdraw"]));
        // The whole text is compared, so member order matters, as does sending the numbers as
        // strings.
        Assert.Equal("{\"orders\":\"40\",\"limit\":\"20\"}", withdrawals);
        var tree = JsonUtility.ParseIntoJsonObject(transactions)!;
        Assert.Equal(["orders", "limit", "fromDate", "toDate", "type"], tree.AsObject().Select(p => p.Key));
        // For the same argument of 40 the limit is 60 here but 20 for withdrawals, so the two
        // bodies cannot share one builder as they stand.
        Assert.Equal("60", JsonUtility.GetStringValue(tree["limit"]));
        Assert.Equal("2026-01-02", JsonUtility.GetStringValue(tree["fromDate"]));
        // Each type is put in single quotes and the list is joined by commas into one string.
        Assert.Equal("'Deposit','Withdraw'", JsonUtility.GetStringValue(tree["type"]));
    }

    /// <summary>
    /// With both documents mandatory the weaker one decides: pending comes before rejected, and
    /// rejected before approved. With one mandatory, only that one counts. With neither, the better
    /// one wins: approved, then pending, then rejected. A status of None on what decides the result
    /// ends as Pending, so None is never expected back.
    /// </summary>
    [Theory]
    [InlineData(KycStatus.Approved, KycStatus.Rejected, true, true, KycStatus.Rejected)]
    [InlineData(KycStatus.Pending, KycStatus.Approved, true, true, KycStatus.Pending)]
    [InlineData(KycStatus.Rejected, KycStatus.Pending, true, true, KycStatus.Pending)]
    [InlineData(KycStatus.Approved, KycStatus.Approved, true, true, KycStatus.Approved)]
    [InlineData(KycStatus.None, KycStatus.None, true, true, KycStatus.Pending)]
    [InlineData(KycStatus.Rejected, KycStatus.Approved, true, false, KycStatus.Rejected)]
    [InlineData(KycStatus.None, KycStatus.Approved, true, false, KycStatus.Pending)]
    [InlineData(KycStatus.Approved, KycStatus.Rejected, false, true, KycStatus.Rejected)]
    [InlineData(KycStatus.Rejected, KycStatus.Approved, false, false, KycStatus.Approved)]
    [InlineData(KycStatus.Rejected, KycStatus.Pending, false, false, KycStatus.Pending)]
    [InlineData(KycStatus.Rejected, KycStatus.None, false, false, KycStatus.Rejected)]
    [InlineData(KycStatus.None, KycStatus.None, false, false, KycStatus.Pending)]
    public void Kyc_status_follows_the_mandatory_switches(KycStatus aadhar, KycStatus pan, bool aadharMandatory, bool panMandatory, KycStatus expected)
    {
        Assert.Equal(expected, KycDetails.DeriveStatus(aadhar, pan, aadharMandatory, panMandatory));
    }

    [Fact]
    public void Balance_countdown_reports_each_second_and_ends_idle()
    {
        var countdown = new CoinRefreshRoutineData();
        var seen = new List<(int, bool)>();
        countdown.ResetCountDown();
        // Set before the callback is attached, because the first report already carries this flag
        // as true.
        countdown.isRoutineRunning = true;
        countdown.SetActionMethod((remaining, running) => seen.Add((remaining, running)));
        // The empty body is intended: DeductCount does the work and returns false at the end,
        // which stops the loop.
        while (countdown.DeductCount())
        {
        }
        // The test never clears the running flag, so the false beside 0 shows that the countdown
        // does so itself.
        Assert.Equal([(5, true), (4, true), (3, true), (2, true), (1, true), (0, false)], seen);
    }

    /// <summary>
    /// A success flag is not enough: "data" must be an array with at least one record. A lone
    /// object or an empty array gives null, and of several records the first is used, hence version
    /// 2 and not 3.
    /// </summary>
    [Fact]
    public void Settings_answer_needs_an_array_of_records()
    {
        Assert.Null(GameStartup.ParseSettingsRecord("{\"success\":1,\"data\":{\"version\":\"2\"}}"));
        Assert.Null(GameStartup.ParseSettingsRecord("{\"success\":1,\"data\":[]}"));
        Assert.Equal("2", GameStartup.ParseSettingsRecord("{\"success\":1,\"data\":[{\"version\":\"2\"},{\"version\":\"3\"}]}")!.version);
    }
}
