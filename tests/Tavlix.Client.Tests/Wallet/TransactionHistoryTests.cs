/*
 * Drives the transaction history screen through its handlers, clicks and drags, while the fake API
 * holds the replies. The nested Fixture answers the request for types, which makes the screen
 * build its filters and ask for the first page, so a test normally begins with that page
 * unanswered. From there a test changes filters, dates or pages, answers or fails the held
 * requests, and checks the rows and the next request's body. A later action can make an earlier
 * request stale, so an entry needed afterwards is taken from LastPage before that action.
 */
using System.Numerics;
using Tavlix.Engine;
using static Tavlix.Tests.Wallet.FakeHistoryApi;

namespace Tavlix.Tests.Wallet;

public sealed class TransactionHistoryTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HistoryFixture<TransactionHistoryUiManager> f = new(MainMenuScreens.TransactionsHistory);

        /// <summary>
        /// Pass false to keep the types request open; no page has been asked for at that point, and
        /// sent[0] is the types request.
        /// </summary>
        public Fixture(bool m_answerTypes = true)
        {
            if (m_answerTypes)
            {
                Answer(f.api.sent[0], TypeRows());
            }
        }

        public TransactionHistoryUiManager Screen => f.Screen;

        public HistoryList<TransactionHistoryData> List => Screen.List;

        public FakeHistoryApi api => f.api;

        /// <summary>
        /// Takes the server's type and not the label on show: "GamePlayed" finds the filter
        /// labelled "Games". Throws until the types have been answered.
        /// </summary>
        public TransactionHistoryUiManager.Filters Filter(string m_type) => Screen._filterTypes.listOfFilters.First(x => x.type == m_type);

        public TransactionHistoryUiManager.Filters All => Screen._filterTypes.listOfFilters.First(x => x.isAll);

        public string[] Amounts() => [.. List.Rows.Select(r => r.Find("DescBg/Amount/RupeesSign/Amt")!.GetComponent<Text>()!.text)];

        public string PopUp => f.shell.MessageText;

        public void Dispose() => f.Dispose();
    }

    [Fact]
    public void Only_the_reply_to_the_newest_request_is_shown_whatever_order_the_replies_come_in()
    {
        using var t = new Fixture();
        var first = t.api.LastPage;
        t.Screen.OnClickOnFilterTypes(t.Filter("Deposit"));
        var deposits = t.api.LastPage;
        t.Screen.OnClickOnFilterTypes(t.Filter("Withdraw"));
        var both = t.api.LastPage;
        // Filter taps add up: the first tap replaces All by Deposit, and the second adds Withdraw
        // to it.
        Assert.Equal(("'Deposit','Withdraw','GamePlayed','Bonus'", "'Deposit'", "'Deposit','Withdraw'"),
            (first.Transactions.type, deposits.Transactions.type, both.Transactions.type));

        // The newest request is answered first, so the two older replies arrive when its rows are
        // already on show and would overwrite them if accepted.
        Answer(both, [Movement("Withdraw", 500, "Pending", "Deducted"), Movement("Deposit", 100)]);
        Answer(deposits, Movements(3));
        Answer(first, Movements(20, "Bonus"));
        t.f.host.Step(0.2);

        Assert.Equal(["₹500", "+₹100"], t.Amounts());
        // The stale reply to the first request was a full page of 20, which would have brought up
        // the load-more button had it been taken.
        Assert.False(t.List.HasLoadMore);
        // A failure of a request given up on is not shown either.
        t.Screen.OnClickOnFilterTypes(t.Filter("Bonus"));
        var stale = t.api.LastPage;
        // The second tap switches Bonus off again and sends a newer request, which makes the first
        // one stale.
        t.Screen.OnClickOnFilterTypes(t.Filter("Bonus"));
        Fail(stale, "Request timeout");
        Assert.Equal("", t.PopUp);
    }

    [Fact]
    public void A_full_page_offers_more_and_the_next_page_is_asked_for_from_the_end_of_the_last()
    {
        using var t = new Fixture();
        var page0 = t.api.LastPage;
        // Here orders is the row to start from and limit is the row to stop at, not a page size:
        // the second page asks for 20 and 40.
        Assert.Equal(("0", "20"), (page0.Transactions.orders, page0.Transactions.limit));
        Answer(page0, Movements(20));
        Assert.Equal(20, t.List.Rows.Count());
        Assert.True(t.List.HasLoadMore);

        t.f.host.RunFrames(1);
        // The button lies below twenty rows, so the list is scrolled to its end, with a frame on
        // either side, before the click.
        t.List.scrollRect.verticalNormalizedPosition = 0;
        t.f.host.RunFrames(1);
        Assert.True(t.f.host.Click(t.List.container.Find("LoadMore/Button")!));
        var page1 = t.api.LastPage;
        Assert.Equal(("20", "40"), (page1.Transactions.orders, page1.Transactions.limit));
        // The button is gone as soon as the page is asked for, before any reply.
        Assert.False(t.List.HasLoadMore);
        // Nineteen rows are one short of a full page, which marks the end of the history.
        Answer(page1, Movements(19));

        Assert.Equal(39, t.List.Rows.Count());
        Assert.False(t.List.HasLoadMore);
        Assert.False(t.List.noRecordObject!.Active);
    }

    [Fact]
    public void Pages_past_the_row_limit_start_the_list_again()
    {
        using var t = new Fixture();
        var shown = new List<int>();
        // Each round answers the pending page, notes the row count and asks for the next. After
        // seven pages the count is 7 × 20 × 2 = 280, still under the limit, so the eighth is
        // appended; after eight it is 320, and the ninth replaces the list.
        for (var page = 0; page < 10; page++)
        {
            Answer(t.api.LastPage, Movements(20));
            shown.Add(t.List.Rows.Count());
            t.List.OnClickOnLoadMore();
        }
        // Each page counts twice toward the limit of 300 records, so the ninth page starts again.
        Assert.Equal([20, 40, 60, 80, 100, 120, 140, 160, 20, 40], shown);
    }

    [Fact]
    public void Choosing_every_type_one_by_one_leaves_only_all_on_and_all_asks_for_every_type()
    {
        using var t = new Fixture();
        Assert.True(t.All.IsActive);
        Assert.Equal("'Deposit','Withdraw','GamePlayed','Bonus'", t.api.LastPage.Transactions.type);

        // Three of the four types leave All off; the fourth completes the set, which collapses
        // into All alone.
        foreach (var type in Types.Take(3))
        {
            t.Screen.OnClickOnFilterTypes(t.Filter(type));
            Assert.False(t.All.IsActive);
        }
        Assert.Equal("'Deposit','Withdraw','GamePlayed'", t.api.LastPage.Transactions.type);
        t.Screen.OnClickOnFilterTypes(t.Filter("Bonus"));
        Assert.Equal([true, false, false, false, false], t.Screen._filterTypes.listOfFilters.Select(x => x.IsActive));

        // One tap turns Deposit on and All off, and the next leaves nothing chosen, which falls
        // back to All.
        t.Screen.OnClickOnFilterTypes(t.Filter("Deposit"));
        t.Screen.OnClickOnFilterTypes(t.Filter("Deposit"));
        Assert.True(t.All.IsActive);
        Assert.Equal("'Deposit','Withdraw','GamePlayed','Bonus'", t.api.LastPage.Transactions.type);
        Assert.Equal(["All", "Deposit", "Withdraw", "Games", "Bonus"],
            t.Screen._filterTypes.listOfFilters.Select(x => x.label.text));
    }

    [Fact]
    public void Dates_ask_for_the_first_page_and_the_to_date_never_falls_before_the_from_date()
    {
        using var t = new Fixture();
        var f = t.Screen._filterTypes;
        Assert.Equal(f.toDate.AddDays(-TransactionHistoryUiManager.DEFAULT_DAYS), f.fromDate);
        t.Screen.SetDates(new DateTime(2026, 9, 1), new DateTime(2026, 10, 1));

        // The first argument selects the from date and the last confirms the pick. The new from
        // date lies after the to date of 1 October, so the to date is moved up to 5 November as
        // well.
        t.Screen.OnDatePicked(true, new DateTime(2026, 11, 5), true);
        Assert.Equal(("05-11-2026", "05-11-2026"), (f.fromDateText.text, f.toDateText.text));
        // The request writes the year first, while the labels on the screen write the day first.
        Assert.Equal(("2026-11-05", "2026-11-05"), (t.api.LastPage.Transactions.fromDate, t.api.LastPage.Transactions.toDate));

        var requests = t.api.sent.Count;
        t.Screen.OnDatePicked(false, new DateTime(2026, 12, 1), false);   // cancelled
        Assert.Equal(requests, t.api.sent.Count);

        // The "to" picker starts no earlier than the "from" date.
        t.Screen.HandleClickEvent("toDate");
        // Searched from the host's root, since the picker need not sit under the history screen.
        var picker = t.f.host.Root.GetComponentInChildren<Calender>()!;
        Assert.Equal(new DateTime(2026, 11, 5), picker.Range!.Min);
        picker.OnClickOnCancel();
    }

    [Fact]
    public void Back_on_the_panel_puts_back_what_it_opened_with_and_the_list_follows()
    {
        using var t = new Fixture();
        var f = t.Screen._filterTypes;
        // Dates and a matching request are in place before the panel opens, because these are the
        // values that Back has to restore.
        t.Screen.SetDates(new DateTime(2026, 9, 1), new DateTime(2026, 12, 1));
        t.Screen.RequestFirstPage();
        t.Screen.HandleClickEvent("filter");
        Assert.True(t.Screen.IsFilterPanelOpen);

        t.Screen.OnDatePicked(true, new DateTime(2026, 10, 1), true);
        t.Screen.OnClickOnFilterTypes(t.Filter("Bonus"));
        // Changes made on the open panel are asked for at once, without waiting for Apply.
        Assert.Equal(("2026-10-01", "'Bonus'"), (t.api.LastPage.Transactions.fromDate, t.api.LastPage.Transactions.type));

        t.Screen.OnClickedOnBackButton();
        Assert.False(t.Screen.IsFilterPanelOpen);
        Assert.Equal("01-09-2026", f.fromDateText.text);
        Assert.True(t.All.IsActive);
        // The rows on show were asked with the changed filters, so the restored ones are asked for.
        Assert.Equal(("2026-09-01", "'Deposit','Withdraw','GamePlayed','Bonus'"),
            (t.api.LastPage.Transactions.fromDate, t.api.LastPage.Transactions.type));

        // Opening and applying without a change asks for nothing.
        var requests = t.api.sent.Count;
        t.Screen.HandleClickEvent("filter");
        t.Screen.HandleClickEvent("applyFilters");
        Assert.Equal(requests, t.api.sent.Count);
    }

    [Fact]
    public void A_row_shows_the_record_and_opens_to_show_its_description()
    {
        using var t = new Fixture();
        // The values are picked to show the formats: day and hour lose their leading zero, the
        // balance of 2013.5 gets two decimals, and the coins of 10 get none.
        Answer(t.api.LastPage, [Movement("GamePlayed", 10, "Joined", "Deducted", "Entry fee paid, #T4821", "2026-12-05T09:07:00", 2013.5m)]);
        var row = t.List.Rows.Single();
        string Text(string path) => row.Find(path)!.GetComponent<Text>()!.text;

        Assert.Equal(("5", "Dec,", "9:07"), (Text("DateBg/Date"), Text("DateBg/Month"), Text("DateBg/Time")));
        Assert.Equal(("Game played", "Balance ₹2013.50", "-₹10"), (Text("DescBg/Title"), Text("DescBg/Balance"), Text("DescBg/Amount/RupeesSign/Amt")));
        Assert.Equal(HistoryArt.AmountDeduct, row.Find("DescBg/Amount/RupeesSign/Amt")!.GetComponent<Text>()!.color);
        Assert.Equal("Entry fee paid, Table Id : T4821", Text("SubDescrBg/SubTitle"));
        Assert.False(row.Find("SubDescrBg")!.Active);

        t.f.host.RunFrames(2);
        Assert.True(t.f.host.Click(row));
        // A quarter of a second lands in the middle of the opening movement, with the description
        // already switched on.
        t.f.host.Step(0.25);
        Assert.True(row.Find("SubDescrBg")!.Active);
        t.f.host.Click(row);   // a tap while it moves is not taken
        // Lets the opening finish. Had the tap in mid-movement been taken, the row would not end
        // at its expanded height.
        t.f.host.Step(0.4);
        Assert.Equal(TransactionHistoryUiManager.EXPANDED_ROW_HEIGHT, row.Size.Y, 1);

        Assert.True(t.f.host.Click(row));
        t.f.host.Step(0.7);
        Assert.Equal(TransactionHistoryUiManager.ROW_HEIGHT, row.Size.Y, 1);
        // The description is active from early in the opening, but it must be off once the closing
        // has ended.
        Assert.False(row.Find("SubDescrBg")!.Active);
    }

    [Fact]
    public void A_reply_that_did_not_arrive_says_why_and_keeps_the_rows_and_a_refusal_clears_the_first_page()
    {
        using var t = new Fixture();
        Answer(t.api.LastPage, Movements(3));
        t.Screen.OnClickOnFilterTypes(t.Filter("Deposit"));
        // A lost reply says nothing about the history, so the old rows stay, the reason is shown
        // and the loading icon goes away.
        Fail(t.api.LastPage, "Request timeout");
        t.f.host.Step(0.5);
        Assert.Equal("Request timeout", t.PopUp);
        Assert.Equal(3, t.List.Rows.Count());
        Assert.False(t.List.loadingIcon.Active);

        t.Screen.OnClickOnFilterTypes(t.Filter("Withdraw"));
        // A refusal did arrive and answers the new filter, so rows from the old filter must not
        // remain.
        Answer(t.api.LastPage, [], m_success: 0);
        Assert.Empty(t.List.Rows);
        Assert.True(t.List.noRecordObject!.Active);
    }

    [Fact]
    public void Opened_long_after_start_without_the_servers_clock_the_dates_end_today()
    {
        // The shared fixture is not used because it spawns the screen in its constructor, and here
        // the clock has to be set and run for three seconds first.
        using var shell = new Tavlix.Tests.Shell.ShellFixture();
        shell.host.Services.Set<IHistoryApi>(new FakeHistoryApi());
        // Ties the settings' elapsed time to the host's simulated clock, so Step(3) counts as time
        // since start.
        GameSettingsData.RealtimeSinceStartup = () => shell.host.Clock.realtimeSinceStartup;
        shell.host.Step(3);
        shell.Menu.SpawnScreen((int)MainMenuScreens.TransactionsHistory);
        shell.host.RunUntil(() => TransactionHistoryUiManager.instance is not null, 5);
        shell.host.RunFrames(2);
        var f = TransactionHistoryUiManager.instance!._filterTypes;
        // Both dates are compared at midnight, so a time of day left in either one would fail the
        // test.
        Assert.Equal((DateTime.Now.Date, DateTime.Now.Date.AddDays(-TransactionHistoryUiManager.DEFAULT_DAYS)), (f.toDate, f.fromDate));
        Assert.Empty(shell.host.Errors);
    }

    [Fact]
    public void Types_that_never_came_are_asked_for_again_by_a_refresh()
    {
        using var t = new Fixture(m_answerTypes: false);
        // A lost types reply does not lead to a page request, unlike a refused one, and the
        // loading icon must not be left on.
        Fail(t.api.sent[0], "Request timeout");
        Assert.Empty(t.api.Pages);
        Assert.False(t.List.loadingIcon.Active);

        t.List.OnDragAndRefreshed();
        // The refresh waits about a second before it sends, so the clock is stepped just past
        // that.
        t.f.host.Step(1.1);
        // The refresh asks for the types again and not for a page, because the filters are still
        // missing; the page follows once they are answered.
        Assert.Equal(WebRequestKey.GetTransactionTypes, t.api.sent[^1].key);
        Answer(t.api.sent[^1], TypeRows());
        // Four types from the server plus All.
        Assert.Equal(5, t.Screen._filterTypes.listOfFilters.Count);
        Answer(t.api.LastPage, Movements(2));
        Assert.Equal(2, t.List.Rows.Count());
    }

    [Fact]
    public void Without_types_the_list_still_loads_with_only_all()
    {
        using var t = new Fixture(m_answerTypes: false);
        // A refusal counts as an answer, so the screen goes on to ask for a page with an empty
        // type text and a single filter.
        Answer(t.api.sent[0], [], m_success: 0);
        Assert.Equal("", t.api.LastPage.Transactions.type);
        Assert.Single(t.Screen._filterTypes.listOfFilters);
    }

    [Fact]
    public void Pulling_the_list_down_clears_it_and_asks_for_the_first_page_a_second_later()
    {
        using var t = new Fixture();
        Answer(t.api.LastPage, Movements(5));
        // Called directly, since five rows are too few to offer the button.
        t.List.OnClickOnLoadMore();   // the list is on a later page when pulled
        var later = t.api.LastPage;
        var requests = t.api.Pages.Count();
        t.f.host.RunFrames(2);

        t.f.host.Drag("List", new Vector2(0, 900), 0.5);
        Assert.Empty(t.List.Rows);
        Assert.True(t.List.loadingIcon.Active);
        // The pull has cleared the rows but not yet sent anything, so the count is unchanged until
        // the delay has passed.
        Assert.Equal(requests, t.api.Pages.Count());
        // No newer request exists yet, so the pull itself must have made this one stale; comparing
        // with a later request would not be enough.
        Answer(later, Movements(20));   // the page asked for before the pull is not shown
        Assert.Empty(t.List.Rows);

        t.f.host.Step(1.1);
        Assert.Equal(requests + 1, t.api.Pages.Count());
        // The refresh starts from row 0, although the list had moved on to a later page.
        Assert.Equal("0", t.api.LastPage.Transactions.orders);
        Answer(t.api.LastPage, Movements(2));
        Assert.Equal(2, t.List.Rows.Count());
    }
}
