/*
 * Tests the settings record sent by the server and the offers list: switches, store flags, the
 * running server clock, the deposit cap and the rotation of offers. Records are built from JSON as
 * in real use, so the parsing rules are tested along with the getters. Several getters also read
 * static state, namely the clock source, the current build settings and the player's data. The
 * constructor and Dispose put that state in place and back, and a test must set what it needs
 * before it parses.
 */
namespace Tavlix.Tests.Api;

public sealed class GameSettingsDataTests : IDisposable
{
    /// <summary>
    /// Seconds since start as the code under test sees them; tests move time by changing this
    /// field, without waiting.
    /// </summary>
    private double _now;

    public GameSettingsDataTests()
    {
        GameSettingsData.RealtimeSinceStartup = () => _now;
        PlayerDataManager.Init(new Tavlix.Engine.MemoryPreferenceStore());
    }

    public void Dispose()
    {
        GameSettingsData.RealtimeSinceStartup = () => 0d;
        BuildSettings.Current = new BuildSettings();
    }

    /// <summary>
    /// Takes only the members, without braces, so an empty string stands for a record with nothing
    /// set.
    /// </summary>
    private static GameSettingsData Parse(string members) => JsonUtility.ParseIntoObject<GameSettingsData>("{" + members + "}")!;

    /// <summary>
    /// A switch is on only if its value, written as text, is exactly 1. The number 1 and the string
    /// "1" both qualify, while 1.0, true and " 1" do not.
    /// </summary>
    [Theory]
    [InlineData("\"1\"", true)]
    [InlineData("1", true)]
    [InlineData("\"true\"", false)]
    [InlineData("true", false)]
    [InlineData("\" 1\"", false)]
    [InlineData("1.0", false)]
    [InlineData("\"0\"", false)]
    [InlineData("null", false)]
    public void Text_switches_count_only_the_text_one(string value, bool expected)
    {
        var record = Parse("\"aadharMandatory\":" + value + ",\"panMandatory\":" + value + ",\"isBannerShow\":" + value + ",\"isTdsDeduct\":" + value);
        Assert.Equal(expected, record.isAadharMandatory);
        Assert.Equal(expected, record.isPanMandatory);
        Assert.Equal(expected, record.isDisplayBanner);
        Assert.Equal(expected, record.isTDSDeducted);
    }

    [Fact]
    public void Absent_switch_is_off()
    {
        Assert.False(Parse("").isAadharMandatory);
    }

    /// <summary>
    /// The same JSON, with all four switches at 1, is read under both package ids, so the
    /// difference comes from the package alone.
    /// </summary>
    [Theory]
    [InlineData(SelfUpdateRules.OUTSIDE_STORE_PACKAGE_ID, false, false)]
    [InlineData(SelfUpdateRules.STORE_PACKAGE_ID, true, true)]
    public void Store_switches_stay_off_outside_the_store(string packageId, bool expectedOn, bool expectedEnabledNew)
    {
        BuildSettings.Current = new BuildSettings { packageId = packageId };
        var record = Parse("\"isGooglePlayEnabledNew\":1,\"isgoogleplay1\":1,\"isgoogleplay2\":\"1\",\"isgoogleplay3\":1");
        Assert.Equal((expectedEnabledNew, expectedOn, expectedOn, expectedOn), record.GetStoreSwitches());
        Assert.Equal(expectedOn, record.IsGooglePlayEnabled());
    }

    [Fact]
    public void New_record_has_the_last_three_store_switches_on()
    {
        // No JSON is involved, so these are the values a record starts with.
        Assert.Equal((false, true, true, true), new GameSettingsData().GetStoreSwitches());
    }

    [Theory]
    [InlineData(90.0, "2026-03-04 10:01:30")]
    [InlineData(0.5, "2026-03-04 10:00:00")]
    [InlineData(1.0, "2026-03-04 10:00:01")]
    public void Server_clock_runs_on_from_its_arrival(double secondsLater, string expected)
    {
        // Any non-zero start will do: it shows that time is counted from the parse and not from
        // zero.
        _now = 1000;
        var record = Parse("\"currentDateTime\":\"2026-03-04 10:00:00\"");
        _now += secondsLater;
        // Elapsed time is added in whole seconds: 90 gives 10:01:30, while half a second adds
        // nothing.
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), record.GetCurrentServerTime());
    }

    [Fact]
    public void Empty_or_malformed_server_time_is_ignored()
    {
        var record = Parse("\"currentDateTime\":\"\",\"leaderboardTimerDateTime\":\"not a date\"");
        // Bad dates neither make the parse fail nor throw here; the time stays at DateTime's
        // default.
        Assert.Equal(default, record.GetCurrentServerTime());
    }

    /// <summary>
    /// The room left is the cap minus both wallets: 10000 - (6000 + 3000) = 1000. At 12000 the
    /// difference is negative and is held at 0. Amounts are doubles because attributes cannot carry
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(6000, 3000, 1000)]
    [InlineData(10000, 0, 0)]
    [InlineData(9999.5, 0, 0.5)]
    [InlineData(12000, 0, 0)]
    public void Deposit_cap_counts_main_and_winnings(double main, double win, double expected)
    {
        var player = PlayerDataManager.GetPlayerGameDetails();
        player.mainWallet = (decimal)main;
        player.winWallet = (decimal)win;
        // Must not change the result; if bonus money counted, the first row would give 500.
        player.bonusWallet = 500;
        Assert.Equal((decimal)expected, Parse("\"maxDepositAmount\":10000").GetMaxDepositAmount());
    }

    [Fact]
    public void Offers_take_turns_and_each_shows_twice()
    {
        var offers = new OffersData();
        var first = new Offers { offersTexture = new DownloadedTexture("a", [1], "png") };
        var second = new Offers { offersTexture = new DownloadedTexture("b", [1], "png") };
        offers.offers.AddRange([first, second]);
        var shown = new List<Offers?>();
        for (var i = 0; i < 5; i++)
        {
            shown.Add(offers.GetOffer());
        }
        // The turn moves on before an offer is picked, so the second comes first. After two
        // showings each, the fifth call finds nothing left.
        Assert.Equal([second, first, second, first, null], shown);
        Assert.False(offers.IsOfferAvailable());
    }

    [Fact]
    public void Offer_without_a_picture_is_skipped_and_empty_list_gives_none()
    {
        var offers = new OffersData();
        Assert.Null(offers.GetOffer());
        var only = new Offers { offersTexture = new DownloadedTexture("a", [1], "png") };
        // The offer without a picture uses up no turn: the other one is returned twice running,
        // then null.
        offers.offers.AddRange([new Offers(), only]);
        Assert.Same(only, offers.GetOffer());
        Assert.Same(only, offers.GetOffer());
        Assert.Null(offers.GetOffer());
    }
}
