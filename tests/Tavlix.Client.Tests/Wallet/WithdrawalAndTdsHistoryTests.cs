/*
 * Drives the withdrawal and TDS history screens inside a test shell and checks what the player
 * would read on them. The withdrawal tests open their screen through a fixture, answer the page
 * request it made last, then inspect the resulting rows by node path. The TDS tests spawn the
 * screen on a shell of their own and reach it through its static instance, which is set some
 * frames later. Opening, replies and animation need frames to run, so the steps between an action
 * and its assertion must stay.
 */
using System.Net;
using System.Text;
using Tavlix.Engine;
using Tavlix.Tests.Shell;
using static Tavlix.Tests.Wallet.FakeHistoryApi;

namespace Tavlix.Tests.Wallet;

public sealed class WithdrawalHistoryTests
{
    /// <summary>
    /// The path is relative to the row. A missing node, or one without a Text, ends the test with a
    /// null reference instead of a readable assertion.
    /// </summary>
    private static string TextOf(Node row, string path) => row.Find(path)!.GetComponent<Text>()!.text;

    // status, payment type, UPI address, modified → status text colour, the approval line, the type and whether the address shows
    [Theory]
    [InlineData("Approved", "UPI", "asha@okbank", "2026-12-20T10:00:00", TransactionColor.ApprovedColor, ": 20 Dec, 2026", "UPI", true)]
    [InlineData("APPROVED", "Bank", "", "2026-12-20T10:00:00", TransactionColor.ApprovedColor, ": 20 Dec, 2026", "Bank", false)]
    [InlineData("Approved", "UPI", "asha@okbank", "", TransactionColor.ApprovedColor, null, "UPI", true)]   // no approval time, no date
    [InlineData("Rejected", "upi", "", "2026-12-20T10:00:00", TransactionColor.RejectedOrFailedColor, null, "UPI", false)]
    [InlineData("", "Bank", "", "", TransactionColor.PendingColor, null, "Bank", false)]
    [InlineData("Processing", "UPI", "asha@okbank", "", TransactionColor.DefaultColor, null, "UPI", true)]
    public void A_row_shows_the_request_with_its_status_colour_and_the_approval_date_only_when_approved(string status, string type, string upi,
        string modified, TransactionColor colour, string? approval, string shownType, bool addressShown)
    {
        using var f = new HistoryFixture<WithdrawalHistoryUiManager>(MainMenuScreens.WithdrawalHistory);
        // 750.5 has one decimal on purpose: the amount must come out padded to two, as ₹ 750.50.
        Answer(f.api.LastPage, [Withdrawal(status, type, upi, modified, 750.5m)]);
        var row = f.Screen.List.Rows.Single();

        Assert.Equal(("₹ 750.50", "19 Dec 2026", status), (TextOf(row, "AmountBg/Text"), TextOf(row, "RequestDate"), TextOf(row, "Status")));
        // The colour ignores the case of the status, an empty status counts as pending, and an
        // unknown word such as "Processing" takes the default colour. The text itself keeps the
        // spelling that was received.
        Assert.Equal(HistoryArt.ColourOf(colour), row.Find("Status")!.GetComponent<Text>()!.color);
        // Label and date appear together and need both an approved status and a modified time. The
        // rejected row has a time and still hides them.
        Assert.Equal(approval is not null, row.Find("ApprovalDateLabel")!.Active);
        Assert.Equal(approval is not null, row.Find("ApprovalDate")!.Active);
        if (approval is not null)
        {
            Assert.Equal(approval, TextOf(row, "ApprovalDate"));
        }
        // "upi" is displayed as "UPI", and an empty address hides its node even for that type.
        Assert.Equal((shownType, addressShown), (TextOf(row, "WithdrawType"), row.Find("UPI")!.Active));
    }

    [Fact]
    public void Pages_are_twenty_from_an_index_and_a_refusal_shows_the_servers_message()
    {
        using var f = new HistoryFixture<WithdrawalHistoryUiManager>(MainMenuScreens.WithdrawalHistory);
        Assert.Equal(("0", "20"), (f.api.LastPage.Withdrawals.orders, f.api.LastPage.Withdrawals.limit));
        // Twenty rows fill the page, so more may follow and the next request starts at index 20.
        // The 19 rows answered after it fall short of the limit, which ends the list at 39.
        Answer(f.api.LastPage, Enumerable.Range(0, 20).Select(_ => Withdrawal("Pending")));
        Assert.True(f.Screen.List.HasLoadMore);
        f.Screen.List.OnClickOnLoadMore();
        Assert.Equal(("20", "20"), (f.api.LastPage.Withdrawals.orders, f.api.LastPage.Withdrawals.limit));
        Answer(f.api.LastPage, Enumerable.Range(0, 19).Select(_ => Withdrawal("Pending")));
        Assert.Equal(39, f.Screen.List.Rows.Count());
        Assert.False(f.Screen.List.HasLoadMore);

        // Fetching from index 0 starts the list over, so the 39 earlier rows must be gone once the
        // refusal arrives.
        f.Screen.List.FetchTransactionDetails(0);
        Answer(f.api.LastPage, [], m_success: 0, m_message: "Please login again");
        f.host.Step(0.5);
        Assert.Equal("Please login again", f.shell.MessageText);
        Assert.Empty(f.Screen.List.Rows);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_closes_the_history_or_after_a_request_returns_to_the_withdrawal_screen(bool afterRequest)
    {
        using var f = new HistoryFixture<WithdrawalHistoryUiManager>(MainMenuScreens.WithdrawalHistory,
            afterRequest ? new ScreenParameters("withdrawalHistory") : null,
            m_register: () => ScreenRegistry.Register(MainMenuScreens.WithdrawCash, ShellFixture.Screen("WithdrawCash")));
        Assert.Equal(afterRequest, f.Screen.isRedirectedAfterWithdrawRequest);

        f.host.PressBack();
        f.host.Step(1);
        Assert.False(f.shell.IsOpen(MainMenuScreens.WithdrawalHistory));
        Assert.Equal(afterRequest, f.shell.IsOpen(MainMenuScreens.WithdrawCash));
    }
}

public sealed class TdsHistoryTests
{
    /// <summary>Answers the user record with the TDS totals given.</summary>
    private sealed class UserApi(string m_liability, string m_paid) : HttpMessageHandler
    {
        /// <summary>The answer waits until the test lets it go.</summary>
        public readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Holding the reply lets the test read the screen before the fetched record replaces
            // the stored one. Waiting with the token lets a cancelled request end even if the test
            // never releases it.
            await release.Task.WaitAsync(cancellationToken);
            var body = "{\"success\":1,\"message\":\"\",\"data\":{\"id\":\"7\",\"TDSLiability\":\"" + m_liability + "\",\"TDSPaid\":\"" + m_paid + "\"}}";
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        }
    }

    [Fact]
    public void The_totals_come_from_the_user_record_and_follow_each_fetched_one()
    {
        using var shell = new ShellFixture();
        // This stored record supplies the first totals: "300" shows without decimals and an empty
        // value shows as ₹ 0.
        PlayerDataManager.SetPlayerGameDetails(new PlayerGameDetails { id = "7", TDSLiability = "300", TDSPaid = "" });
        BuildSettings.Use(shell.host, new BuildSettings { apiBaseUrl = "http://127.0.0.1:9/" });
        var api = new UserApi("1639.725", "512.1");
        var services = new WebServices(new WebServicesOptions
        {
            PostToMainThread = shell.host.MainThread.Post,
            Client = new HttpClient(api),
            IsNetworkReachable = () => true,
        }).Register();
        try
        {
            shell.Menu.SpawnScreen((int)MainMenuScreens.TDSHistory);
            shell.host.RunUntil(() => TDSHistoryUIManager.instance is not null, 5);
            var screen = TDSHistoryUIManager.instance!;
            shell.host.RunFrames(2);
            Assert.Equal(("₹ 300", "₹ 0"), (screen.totalTdsText.text, screen.paidTdsText.text));

            // The screen asked for a fresh record on opening.
            api.release.SetResult();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The reply completes on another thread and is posted to the shell's main thread, so
            // frames must run for it to land. The paid total is watched because it starts at ₹ 0;
            // after ten seconds the assertion below reports the failure.
            while (screen.paidTdsText.text == "₹ 0" && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                shell.host.RunFrames(1);
                Thread.Sleep(5);
            }
            // The half paisa in 1639.725 rounds up to 1639.73, where decimal rounding half to even
            // would give 1639.72. 512.1 is padded to two places.
            Assert.Equal(("₹ 1639.73", "₹ 512.10"), (screen.totalTdsText.text, screen.paidTdsText.text));
        }
        finally
        {
            // The registration is not tied to the shell, so it is removed even when an assertion
            // fails, before it can reach another test.
            WebServices.Unregister(services);
        }
    }

    [Fact]
    public void A_card_opens_to_show_its_note_and_a_second_tap_closes_it()
    {
        using var shell = new ShellFixture();
        shell.Menu.SpawnScreen((int)MainMenuScreens.TDSHistory);
        shell.host.RunUntil(() => TDSHistoryUIManager.instance is not null, 5);
        shell.host.Step(0.5);
        var card = TDSHistoryUIManager.instance!.TDSPaid;

        Assert.True(shell.host.Click(card.button.node));
        shell.host.Step(0.6);
        // The last argument is a number of decimal places, not a tolerance: both heights are
        // rounded to one decimal before they are compared.
        Assert.Equal(TDSHistoryUIManager.OPEN_MIDDLE_HEIGHT, card.middleImage.Size.Y, 1);
        Assert.True(card.hiddenInfo.Active);
        // A vertical scale of -1 flips the arrow while the card is open; closing must restore it
        // to 1.
        Assert.Equal(-1f, card.arrow.Scale.Y);

        Assert.True(shell.host.Click(card.button.node));
        shell.host.Step(0.6);
        Assert.Equal(TDSHistoryUIManager.CLOSED_MIDDLE_HEIGHT, card.middleImage.Size.Y, 1);
        Assert.False(card.hiddenInfo.Active);
        Assert.Equal(1f, card.arrow.Scale.Y);
    }
}
