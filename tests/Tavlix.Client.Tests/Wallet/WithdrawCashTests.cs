/*
 * Tests the withdrawal screen: the split of a typed amount, the checks that stop a request on the
 * device, the choice of destination, and what follows each kind of server answer. WithdrawFixture
 * sets the player, KYC and settings, opens the screen and puts a scripted handler behind the web
 * services. A test then types, submits, and waits for a toast or pop-up while counting the
 * requests sent. A path without a script gets no answer, which is how a lost reply is played. Host
 * time moves with Step, but server answers take real time, so WaitForMessage sleeps between
 * frames.
 */
using System.Globalization;
using System.Net;
using Tavlix.Engine;
using Tavlix.Tests.Shell;

namespace Tavlix.Tests.Wallet;

/// <summary>The menu half with the withdrawal screen open on set settings, a player record and KYC, and an operator of the test's own.</summary>
internal sealed class WithdrawFixture : IDisposable
{
    public const string WITHDRAW = "/payment/addWithdrawRequest";
    public const string USER = "/user/getUserDetails";

    public readonly ShellFixture shell = new();
    public readonly ScriptedPayments api = new();
    private readonly WebServices _services;

    public WithdrawFixture(GameSettingsData? m_settings = null, PlayerGameDetails? m_player = null, KycDetails? m_kyc = null)
    {
        // The player and KYC records are static, so they are set for each fixture and before the
        // screen opens, as the screen picks its first destination from them.
        PlayerDataManager.SetPlayerGameDetails(m_player ?? Player());
        PlayerDataManager.SetKycDetails(m_kyc ?? new KycDetails { isKycVerified = KycStatus.Approved, upi = "asha@okbank", accountNo = "9876541234" });
        BuildSettings.Use(shell.host, new BuildSettings { apiBaseUrl = "http://127.0.0.1:9/" });
        _services = new WebServices(new WebServicesOptions
        {
            PostToMainThread = shell.host.MainThread.Post,
            Client = new HttpClient(api),
            IsNetworkReachable = () => true,
            TimeoutFor = _ => TimeSpan.FromMilliseconds(300),
        }).Register();
        // The screen may ask for the KYC record itself. A refusal keeps the one set above in
        // force, so the tests see the status and accounts they chose.
        api.answers["/kyc/getKycDetails"] = (HttpStatusCode.OK, "{\"success\":0,\"message\":\"\"}");
        shell.Menu.SpawnScreen((int)MainMenuScreens.WithdrawCash);
        // Has to come after SpawnScreen, which creates the instance, and before the wait for
        // isStarted, so that the screen starts on the test's settings.
        Screen.gameSettingsOverride = m_settings ?? WithdrawScenes.SampleSettings();
        shell.host.RunUntil(() => Screen.isStarted, 5);
        shell.host.Step(0.5);
    }

    /// <summary>
    /// Winnings and deposits are the two figures the tax split depends on. The main wallet's 150 is
    /// apart from both and does not enter the expected payouts.
    /// </summary>
    public static PlayerGameDetails Player(decimal m_winnings = 3000, decimal m_deposit = 500) => new()
    {
        id = "7",
        userToken = "token",
        mainWallet = 150,
        winWallet = m_winnings,
        tdsDeposit = m_deposit,
    };

    public WithdrawCashUiManager Screen => WithdrawCashUiManager.instance!;

    public WithdrawCashUiManager.ChildData C => Screen._childData;

    public Node Root => Screen.node;

    public string Toast => ToastOverlay.instance?.current ?? "";

    /// <summary>Types an amount as a player would, replacing what the field holds.</summary>
    public void TypeAmount(string m_amount)
    {
        var field = C.amountField!;
        // Characters typed are added to what the field holds, so it is emptied first. They go
        // through the input dispatcher one by one after a click has focused the field, which is
        // what makes the limit on typing take effect as it would for a player.
        field.text = "";
        Assert.True(shell.host.Click(field.node));
        foreach (var c in m_amount)
        {
            shell.host.Input.DispatchCharacter(c);
        }
        shell.host.RunFrames(1);
    }

    /// <summary>Runs frames in real time (the operator answers on other threads) until a pop-up shows and has opened.</summary>
    public void WaitForMessage()
    {
        // A real-time watch guards the loop because answers arrive from other threads; the host's
        // clock would tell nothing about them. After ten seconds without a pop-up the test fails.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (shell.MessageText.Length == 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "no pop-up came");
            Thread.Sleep(5);
            shell.host.RunFrames(1);
        }
        shell.host.Step(0.5);
    }

    public void Submit()
    {
        Assert.True(shell.host.Click(Root.Find("Body/Submit")!));
        shell.host.RunFrames(2);
    }

    public void Dispose()
    {
        WebServices.Unregister(_services);
        shell.Dispose();
    }
}

public sealed class WithdrawCashTests
{
    private static GameSettingsData Settings(decimal m_tds = 30, decimal m_fee = 2.5m, string m_deduct = "1", int m_upi = 1, int m_bank = 1)
    {
        // The sample's limits of 100 and 10000 stay as they are; only tax, commission and the two
        // transfer switches are changed.
        var settings = WithdrawScenes.SampleSettings();
        settings.tdsPercent = m_tds;
        settings.withdrawAdminComission = m_fee;
        settings.isTdsDeduct = m_deduct;
        settings.upiTransfer = m_upi;
        settings.bankTransfer = m_bank;
        return settings;
    }

    [Theory]
    // A, D, TDS %, commission %, deducted → payout, TDS shown, commission, tax-free left.
    [InlineData("1500", 500, 30, 2, "1", "₹1170", "₹300", "₹ 30", "₹0")]
    [InlineData("1500", 500, 30, 2, "0", "₹1470", "₹300", "₹ 30", "₹0")]        // TDS shown but not taken
    [InlineData("2207", 500, 30, 2.5, "1", "₹1639.72", "₹512.10", "₹ 55.18", "₹0")] // 55.175 rounds up; N is what is left of A
    [InlineData("500", 500, 30, 2, "1", "₹490", "₹0", "₹ 10", "₹0")]           // no TDS up to the deposits
    [InlineData("300", 500, 30, 2, "1", "₹294", "₹0", "₹ 6", "₹200")]
    [InlineData("101", 0, 30, 0.5, "1", "₹70.19", "₹30.30", "₹ 0.51", "₹0")]  // half a paisa of commission goes up
    [InlineData("", 500, 30, 2, "1", "₹0", "₹0", "₹ 0", "₹500")]
    public void The_calculator_shows_the_split_of_the_typed_amount(string m_amount, decimal m_deposit, decimal m_tds, decimal m_fee, string m_deduct,
        string m_net, string m_tax, string m_commission, string m_left)
    {
        // TDS is taken on the part of the amount above the deposits. For 1500 with 500 deposited
        // that is 30% of 1000, or 300; commission is 2% of the full 1500, or 30; the payout is
        // 1500 - 300 - 30 = 1170. With 300 typed nothing is taxed and 500 - 300 = 200 of the
        // deposits stays tax-free.
        using var f = new WithdrawFixture(Settings(m_tds, m_fee, m_deduct), WithdrawFixture.Player(m_deposit: m_deposit));
        f.TypeAmount(m_amount);
        Assert.True(f.shell.host.Click(f.Root.Find("Body/Calculation/CalculationLink")!));
        f.shell.host.RunFrames(1);
        var c = f.C;
        Assert.True(f.Screen.IsCalculatorOpen);
        // Go by the values, not the field names: tdsAmountText holds the payout and
        // previouslyPaidTaxText the tax-free deposits left. The calculator writes some sums with a
        // blank after the rupee sign, so [1..] drops the sign and the expected text is rebuilt.
        Assert.Equal((m_net, "₹ " + m_net[1..], m_tax, "₹ " + m_tax[1..], m_tax, m_commission, m_left),
            (c.tdsAmountText!.text, c.amountAfterTDS!.text, c.balanceTaxText!.text, c.taxOnNetWinningsText!.text, c.totalTaxOnCurrentTxn!.text,
                c.adminTaxOnNetWinnings!.text, c.previouslyPaidTaxText!.text));
        Assert.Equal("TDS@" + m_tds.ToString(CultureInfo.InvariantCulture) + "%", f.Screen.TdsLabel!.text);
        // The TDS row is hidden when the setting is not "1", even though the tax texts above are
        // still filled in.
        Assert.Equal(m_deduct == "1", f.Screen.tdsObj!.Active);
        // The back key closes the calculator first, then leaves.
        Assert.True(f.shell.host.PressBack());
        Assert.False(f.Screen.IsCalculatorOpen);
    }

    [Fact]
    public void An_amount_above_the_maximum_becomes_the_maximum_as_it_is_typed()
    {
        using var f = new WithdrawFixture();
        f.TypeAmount("20000");
        Assert.Equal("10000", f.C.amountField!.text);
        // The payout follows the corrected 10000, not the typed 20000: TDS is 30% of 9500, or
        // 2850, and commission 2.5%, or 250, which leaves 6900.
        Assert.Equal("₹6900", f.C.tdsAmountText!.text);
    }

    [Theory]
    [InlineData("", WithdrawCashUiManager.ENTER_AMOUNT_MESSAGE)]
    [InlineData("0", WithdrawCashUiManager.WHOLE_RUPEES_MESSAGE)]
    [InlineData("-500", WithdrawCashUiManager.WHOLE_RUPEES_MESSAGE)]
    [InlineData("500.50", WithdrawCashUiManager.WHOLE_RUPEES_MESSAGE)]
    [InlineData(".", WithdrawCashUiManager.WHOLE_RUPEES_MESSAGE)]
    [InlineData("99", "Minimum amount to withdraw is 100")]
    public void The_device_refuses_an_amount_that_is_not_whole_rupees_within_the_limits(string m_amount, string m_toast)
    {
        using var f = new WithdrawFixture();
        f.TypeAmount(m_amount);
        f.Submit();
        Assert.Equal(m_toast, f.Toast);
        // The refusal comes from the device as a toast and no request goes out. Zero is reported
        // as not being whole rupees rather than as below the minimum, so that check comes first.
        Assert.Equal(0, f.api.Count(WithdrawFixture.WITHDRAW));
    }

    [Theory]
    [InlineData(KycStatus.Pending, WithdrawCashUiManager.KYC_NOT_APPROVED_MESSAGE)]
    [InlineData(KycStatus.Rejected, WithdrawCashUiManager.KYC_REJECTED_MESSAGE)]
    [InlineData(KycStatus.None, WithdrawCashUiManager.KYC_NOT_APPROVED_MESSAGE)]
    public void Without_approved_kyc_nothing_is_sent_and_the_player_is_sent_to_kyc(KycStatus m_status, string m_message)
    {
        // A UPI address is linked and the amount is valid, which leaves the KYC status as the one
        // thing that can stop the request.
        using var f = new WithdrawFixture(m_kyc: new KycDetails { isKycVerified = m_status, upi = "asha@okbank" });
        f.TypeAmount("500");
        f.Submit();
        Assert.Equal(m_message, f.shell.MessageText);
        // Declining the offer does not leave the player on a screen that cannot be used; it leads
        // to the lobby.
        Assert.True(f.shell.ClickPopUp("No"));
        f.shell.host.Step(1);
        Assert.True(f.shell.IsOpen(MainMenuScreens.Lobby));
        Assert.Equal(0, f.api.Count(WithdrawFixture.WITHDRAW));
    }

    [Fact]
    public void The_destinations_follow_what_is_linked()
    {
        // A three-character account counts as none; UPI is chosen when linked.
        using (var f = new WithdrawFixture(m_kyc: new KycDetails { isKycVerified = KycStatus.Approved, accountNo = "123" }))
        {
            Assert.Equal(("", false, false), (f.C.banktext!.text, f.C._isTransferInBank, f.C._isTransferInUPI));
            Assert.Equal(("Link account", "Link UPI"), (f.C.linkBank!.text!.text, f.C.linkUPI!.text!.text));
            Assert.True(f.shell.host.Click(f.Root.Find("Body/Bank")!));
            f.shell.host.RunFrames(2);
            // Choosing a bank without a linked account shows a toast and selects nothing, so the
            // submit that follows has no destination and must send nothing.
            Assert.Equal(WithdrawCashUiManager.LINK_BANK_MESSAGE, f.Toast);
            f.TypeAmount("500");
            f.Submit();
            Assert.Equal(0, f.api.Count(WithdrawFixture.WITHDRAW));
        }
        using (var f = new WithdrawFixture())
        {
            // Only the last four digits of 9876541234 are shown. With both destinations linked,
            // UPI is the one chosen at the start.
            Assert.Equal(("****1234 bank", "asha@okbank", true, false), (f.C.banktext!.text, f.C.upitext!.text, f.C._isTransferInUPI, f.C._isTransferInBank));
            Assert.Equal(("Change account", "Change UPI"), (f.C.linkBank!.text!.text, f.C.linkUPI!.text!.text));
            Assert.True(f.shell.host.Click(f.Root.Find("Body/Bank")!));
            f.shell.host.RunFrames(1);
            Assert.Equal((true, false), (f.C._isTransferInBank, f.C._isTransferInUPI));
            Assert.True(f.C.bankActiveEffect!.Active && !f.C.upiActiveEffect!.Active);
            // A fresh KYC record keeps the player's pick while it is still linked.
            PlayerDataManager.SetKycDetails(new KycDetails { isKycVerified = KycStatus.Approved, upi = "asha@okbank", accountNo = "9876541234" });
            // Without this rule the new record would put the choice back to UPI, and the money
            // would go elsewhere than the player had picked.
            Assert.Equal((true, false), (f.C._isTransferInBank, f.C._isTransferInUPI));
        }
        // A destination the operator has switched off is neither shown nor chosen.
        using (var f = new WithdrawFixture(Settings(m_upi: 0)))
        {
            // A UPI address is linked here, so it is the operator's switch alone that hides UPI
            // and moves the choice to the bank.
            Assert.Equal((false, true, true), (f.C.upiParent!.Active, f.C.otherPaymentParent!.Active, f.C._isTransferInBank));
        }
    }

    [Fact]
    public void With_no_payment_method_only_the_notice_shows_and_it_leads_to_the_lobby()
    {
        using var f = new WithdrawFixture(Settings(m_upi: 0, m_bank: 0));
        Assert.False(f.C.body!.Active);
        Assert.Equal(WithdrawCashUiManager.METHODS_UNAVAILABLE_MESSAGE, f.shell.MessageText);
        Assert.True(f.shell.ClickPopUp("OK"));
        f.shell.host.Step(1);
        Assert.True(f.shell.IsOpen(MainMenuScreens.Lobby));
        Assert.False(f.shell.IsOpen(MainMenuScreens.WithdrawCash));
    }

    [Fact]
    public void An_accepted_withdrawal_sends_once_and_takes_the_fetched_record()
    {
        using var f = new WithdrawFixture();
        f.api.answers[WithdrawFixture.WITHDRAW] = (HttpStatusCode.OK, "{\"success\":1,\"message\":\"Your withdrawal request of ₹2207 is submitted.\"}");
        f.api.answers[WithdrawFixture.USER] = (HttpStatusCode.OK, "{\"success\":1,\"data\":{\"id\":\"7\",\"mainWallet\":150,\"winWallet\":793,\"tdsDeposit\":0}}");
        f.TypeAmount("2207");
        f.Submit();
        // Calls the handler directly, past the button, while the first request is still out. The
        // count below stays at one, so the guard is in the handler and not merely in a disabled
        // button.
        f.Screen.HandleClickEvent("submit");
        f.WaitForMessage();

        Assert.Equal(1, f.api.Count(WithdrawFixture.WITHDRAW));
        var body = f.api.LastBody(WithdrawFixture.WITHDRAW)!;
        Assert.Equal(("2207", "UPI", "asha@okbank"), (body["amount"]!.GetValue<string>(), body["paymentType"]!.GetValue<string>(), body["upi"]!.GetValue<string>()));
        Assert.Equal("Your withdrawal request of ₹2207 is submitted.", f.shell.MessageText);
        // The 793 comes from the fetched record and not from a subtraction on the device, though
        // 3000 - 2207 gives the same figure.
        Assert.Equal(793m, PlayerDataManager.GetPlayerGameDetails().winWallet);
        Assert.Equal("Withdrawable Amount : ₹793", f.C.withdrawableAmtText!.text!.text);
        Assert.True(f.shell.ClickPopUp("OK"));
        f.shell.host.Step(1);
        Assert.True(f.shell.IsOpen(MainMenuScreens.Lobby));
    }

    [Fact]
    public void A_refusal_shows_the_servers_message_as_plain_text_and_changes_nothing()
    {
        using var f = new WithdrawFixture();
        f.api.answers[WithdrawFixture.WITHDRAW] = (HttpStatusCode.OK, "{\"success\":0,\"message\":\"You already have a <b>pending</b> request.\"}");
        f.TypeAmount("500");
        f.Submit();
        f.WaitForMessage();
        // VisibleText still contains the tags, so the server's words were shown literally and not
        // taken as formatting.
        Assert.Equal("You already have a <b>pending</b> request.", f.shell.MessageNode!.Find("Card/MessageText")!.GetComponent<Text>()!.VisibleText);
        Assert.Equal(3000m, PlayerDataManager.GetPlayerGameDetails().winWallet);
        // A refusal moved no money, so the record is not fetched again and the player stays on the
        // screen.
        Assert.Equal(0, f.api.Count(WithdrawFixture.USER));
        Assert.True(f.shell.IsOpen(MainMenuScreens.WithdrawCash));
    }

    [Fact]
    public void With_no_answer_the_record_is_fetched_and_the_player_pointed_to_the_history_never_sending_again()
    {
        using var f = new WithdrawFixture();
        f.api.answers[WithdrawFixture.USER] = (HttpStatusCode.OK, "{\"success\":1,\"data\":{\"id\":\"7\",\"mainWallet\":150,\"winWallet\":2500}}");
        f.TypeAmount("500");
        f.Submit();
        // No answer is scripted for the withdrawal, so the screen stays in this state until the
        // 300 ms time-out, and the second submit on the next line falls inside it.
        Assert.True(f.Screen.isSubmitting);
        f.Screen.HandleClickEvent("submit");
        f.WaitForMessage();

        Assert.Equal(WithdrawCashUiManager.NO_REPLY_MESSAGE, f.shell.MessageText);
        // Without a reply the request may still have been accepted, and sending it again could
        // withdraw twice. One withdrawal and one fetch are therefore expected, and the fetched
        // 2500 shows what the server really holds.
        Assert.Equal((1, 1), (f.api.Count(WithdrawFixture.WITHDRAW), f.api.Count(WithdrawFixture.USER)));
        Assert.Equal(2500m, PlayerDataManager.GetPlayerGameDetails().winWallet);
        Assert.True(f.shell.ClickPopUp("Yes"));
        f.shell.host.Step(1);
        Assert.True(f.shell.IsOpen(MainMenuScreens.WithdrawalHistory));
    }
}
