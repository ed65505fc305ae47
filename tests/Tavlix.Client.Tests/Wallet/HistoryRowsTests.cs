/*
 * Pins the rules that turn server records into what a history row shows: amounts, status colours,
 * icons, labels, descriptions and dates, as well as which JSON rows are kept. Each test passes
 * plain values to a static HistoryRows method and compares the result, so no screen is opened. The
 * description test alone creates a shell, because its label depends on the chosen language.
 */
using Tavlix.Engine;
using Tavlix.Tests.Shell;

namespace Tavlix.Tests.Wallet;

public sealed class HistoryRowsTests
{
    // type, status, isAdd, coins → amount text and colour
    [Theory]
    [InlineData("Deposit", "Success", "Add", "100", "+₹100", AmountColour.Add)]
    [InlineData("Deposit", "APPROVED", "", "100", "+₹100", AmountColour.Add)]
    [InlineData("Deposit", "Failed", "Add", "100", "+₹100", AmountColour.Deduct)]
    [InlineData("Deposit", "rejected", "Add", "100", "+₹100", AmountColour.Deduct)]
    [InlineData("Deposit", "Pending", "Add", "200", "₹200", AmountColour.Pending)]
    [InlineData("Deposit", "Cancelled", "Add", "100", "+₹100", AmountColour.White)]
    [InlineData("Deposit", "Success after a failed try", "Add", "100", "+₹100", AmountColour.Add)]   // "succ" is tested first
    [InlineData("Withdraw", "Approved", "Deducted", "500", "-₹500", AmountColour.Deduct)]
    [InlineData("Withdraw", "Rejected", "Deducted", "500", "₹500", AmountColour.Add)]
    [InlineData("Withdraw", "Pending", "Deducted", "500", "₹500", AmountColour.Pending)]
    [InlineData("withdraw", "On hold", "Deducted", "500", "₹500", AmountColour.White)]
    [InlineData("GamePlayed", "Joined", "Deducted", "10", "-₹10", AmountColour.Deduct)]
    [InlineData("GamePlayed", "Pending", "DEDUCTED", "10", "-₹10", AmountColour.Deduct)]   // only deposits and withdrawals read the status
    [InlineData("GamePlayed", "Won", "Add", "17.5", "+₹17.50", AmountColour.Add)]
    [InlineData("Bonus", "Success", "", "25", "+₹25", AmountColour.Add)]
    [InlineData("Bonus", "Success", "Added", "25", "-₹25", AmountColour.Deduct)]   // any "ded" is a deduction
    public void The_amount_is_signed_and_coloured_by_type_and_status(string type, string status, string isAdd, string coins, string text, AmountColour colour)
    {
        // Coins arrive as text because an attribute argument cannot be a decimal, and the
        // invariant culture keeps "17.5" the same number on every machine.
        var record = new TransactionHistoryData
        {
            type = type, gameStatus = status, isAdd = isAdd, coins = decimal.Parse(coins, System.Globalization.CultureInfo.InvariantCulture),
        };
        // Sign and colour are checked together because they do not follow each other: a failed
        // deposit keeps its plus sign but takes the deduct colour, while a rejected withdrawal
        // loses its sign and takes the add colour. Whole amounts show no decimals, and 17.5
        // becomes 17.50.
        Assert.Equal((text, colour), HistoryRows.Amount(record));
    }

    /// <summary>
    /// Case is ignored and a word inside a longer text is enough, as in "Payment failed". A missing
    /// or empty status counts as pending, whereas an unknown word such as "Processing" gets the
    /// default colour.
    /// </summary>
    [Theory]
    [InlineData("Approved", TransactionColor.ApprovedColor)]
    [InlineData("SUCCESS", TransactionColor.ApprovedColor)]
    [InlineData("Rejected", TransactionColor.RejectedOrFailedColor)]
    [InlineData("Payment failed", TransactionColor.RejectedOrFailedColor)]
    [InlineData("pending", TransactionColor.PendingColor)]
    [InlineData("", TransactionColor.PendingColor)]
    [InlineData(null, TransactionColor.PendingColor)]
    [InlineData("Processing", TransactionColor.DefaultColor)]
    public void A_withdrawal_status_is_classed_by_its_words(string? status, TransactionColor colour)
    {
        Assert.Equal(colour, HistoryRows.Classify(status));
    }

    /// <summary>
    /// The lookup of icons is case-sensitive: "Deposit" has icon 1 but "deposit" gets 0, and "Tds"
    /// has 4 but "TDS" gets 0, though both of the latter share one label. A type without a label of
    /// its own is split into words, so "ReferralBonus" reads "Referral bonus".
    /// </summary>
    [Theory]
    [InlineData("Deposit", 1, "Deposit")]
    [InlineData("Withdraw", 1, "Withdraw")]
    [InlineData("GamePlayed", 3, "Games")]
    [InlineData("Bonus", 2, "Bonus")]
    [InlineData("Tds", 4, "TDS")]
    [InlineData("TDS", 0, "TDS")]
    [InlineData("deposit", 0, "deposit")]
    [InlineData("ReferralBonus", 0, "Referral bonus")]
    public void Types_have_their_icon_and_filter_label(string type, int icon, string label)
    {
        Assert.Equal((icon, label), (HistoryRows.IconIndex(type), HistoryRows.FilterKey(type)));
    }

    /// <summary>
    /// Only the first # is replaced by the label; in "#7#8" the second one stays as part of the id.
    /// The braces in that row would break or change the text if it were used as a format string.
    /// </summary>
    [Theory]
    [InlineData("Entry fee paid, #T4821", Language.English, "Entry fee paid, Table Id : T4821")]
    [InlineData("Entry fee paid, #T4821", Language.Hindi, "प्रवेश शुल्क चुकाया, टेबल आईडी : T4821")]
    [InlineData("Bonus {1} {2:N}#7#8", Language.English, "Bonus {1} {2:N}Table Id : 7#8")]   // replaced as text, never formatted
    [InlineData("Deposit by UPI", Language.English, "Deposit by UPI")]
    [InlineData("", Language.English, "")]
    public void A_description_with_a_table_id_shows_the_label_and_the_id(string description, Language language, string shown)
    {
        // SubTitle takes no language argument, so the shell has to exist first to set the one it
        // reads.
        using var shell = new ShellFixture(language);
        Assert.Equal(shown, HistoryRows.SubTitle(description));
    }

    [Fact]
    public void Server_text_is_cut_to_three_hundred_characters()
    {
        // The input has no #, so no label is added and the length shows the cut alone. It is
        // compared with the constant, not a literal.
        Assert.Equal(HistoryRows.MAX_SERVER_TEXT, HistoryRows.SubTitle(new string('x', 1000)).Length);
    }

    [Theory]
    [InlineData("2026-12-24T18:42:00", true, 24, 18)]
    [InlineData(" 2026-01-05 07:03:00 ", true, 5, 7)]
    [InlineData("", false, 0, 0)]
    [InlineData(null, false, 0, 0)]
    [InlineData("24-13-2026", false, 0, 0)]
    [InlineData("yesterday", false, 0, 0)]
    public void Server_dates_are_read_without_throwing(string? text, bool ok, int day, int hour)
    {
        // Blanks around the date are accepted, and "2026-01-05" must give day 5, which proves that
        // the month is read before the day.
        Assert.Equal(ok, HistoryRows.TryParseDate(text, out var date));
        // The day and hour of a failing case are not compared; their zeros only fill the argument
        // list.
        if (ok)
        {
            Assert.Equal((day, hour), (date.Day, date.Hour));
        }
    }

    [Fact]
    public void A_page_keeps_the_rows_it_can_read()
    {
        // Four elements, two of them readable: a quoted number is accepted as coins, an object as
        // coins drops its row, a bare 7 is no record, and missing coins become 0. One bad row must
        // not cost the page its good ones.
        var data = System.Text.Json.Nodes.JsonNode.Parse("""[{"type":"Deposit","coins":"12.5"},{"type":"Bonus","coins":{"x":1}},7,{"type":"Withdraw"}]""");
        var rows = HistoryRows.ReadRecords<TransactionHistoryData>(data);
        Assert.Equal([("Deposit", 12.5m), ("Withdraw", 0m)], rows.Select(r => (r.type, r.coins)));
        // Data that is not an array gives an empty list instead of an exception.
        Assert.Empty(HistoryRows.ReadRecords<TransactionHistoryData>(System.Text.Json.Nodes.JsonNode.Parse("{}")));
    }
}
