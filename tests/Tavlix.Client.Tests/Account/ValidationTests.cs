/*
 * Checks the static helpers of ValidationsScript: the validators for typed-in text, the player
 * level sum, order ids, picture scaling, a keyed text encoding and a list shuffle. Each test calls
 * a helper directly and compares the plain result, so no set-up, clean-up or order between tests
 * is needed. Bad input is expected to come back as a value (false, an empty string, null or a zero
 * size), not as an exception. The rows mark where each rule changes its answer, so a changed limit
 * should show up here first.
 */
using Tavlix.Engine;

namespace Tavlix.Client.Tests.Account;

public sealed class ValidationTests
{
    [Theory]
    [InlineData("a@b", true)]
    [InlineData("name@bank", true)]
    [InlineData("@bank", false)]
    [InlineData("name@", false)]
    [InlineData("a@b@c", false)]
    [InlineData("ab", false)]
    public void Upi_addresses(string text, bool valid)
    {
        Assert.Equal(valid, ValidationsScript.IsValidUPI(text, out var message));
        Assert.Equal(valid ? "" : "Please enter valid VPA", message);
    }

    /// <summary>
    /// The row ending in a newline is there because $ in a .NET regex also matches just before a
    /// final newline, and the full-width row because \d accepts any Unicode digit. A pattern
    /// relying on either would wrongly pass these.
    /// </summary>
    [Theory]
    [InlineData("ABCDE1234F", true)]
    [InlineData("1234ABCDEF", false)]      // letters and digits out of order
    [InlineData("ABCD12345F", false)]
    [InlineData("ABCDE1234FG", false)]
    [InlineData("abcde1234f", false)]
    [InlineData("ABCDE1234F\n", false)]
    [InlineData("ABCDE１２３４F", false)]   // full-width digits
    public void Pan_numbers(string text, bool valid)
    {
        Assert.Equal(valid, ValidationsScript.IsValidPanNo(text));
    }

    /// <summary>
    /// Many refusals turn on dots: two in a row, one just before or after the @, or one at the very
    /// end. "asha@mailin" fails for the opposite reason, having no dot in its domain.
    /// </summary>
    [Theory]
    [InlineData("asha_k@mail.in", true)]
    [InlineData("asha-k@mail.in", true)]
    [InlineData("asha+games@mail.in", true)]
    [InlineData("asha@my-mail.in", true)]
    [InlineData("asha..k@mail.in", false)]
    [InlineData("asha.@mail.in", false)]
    [InlineData("asha@.mail.in", false)]
    [InlineData("a._.b@mail.in", false)]
    [InlineData("asha@mail.in.", false)]
    [InlineData("asha@m.", false)]       // a domain of two characters
    [InlineData("asha@x.", false)]
    [InlineData("asha@mailin", false)]
    [InlineData("asha k@mail.in", false)]
    [InlineData("@mail.in", false)]
    [InlineData("asha", false)]
    public void Email_addresses(string text, bool valid)
    {
        Assert.Equal(valid, ValidationsScript.IsValidEmailId(text));
    }

    [Theory]
    [InlineData("9876543210", true)]
    [InlineData("987654321", false)]
    [InlineData("98765432100", false)]
    [InlineData("९८७६५४३२१०", false)]   // Devanagari digits are digits, but not for a mobile number
    [InlineData("98765 4321", false)]
    public void Mobile_numbers_take_ascii_digits_only(string text, bool valid)
    {
        Assert.Equal(valid, ValidationsScript.IsValidMobileNo(text));
    }

    [Fact]
    public void Aadhaar_and_account_numbers_take_ascii_digits_only()
    {
        Assert.True(ValidationsScript.IsValidAdharNo("123412341234"));
        Assert.False(ValidationsScript.IsValidAdharNo("१२३४१२३४१२३४"));
        Assert.True(ValidationsScript.IsValidAccountNo("123456"));
        Assert.False(ValidationsScript.IsValidAccountNo("१२३४५६"));
        // Six digits pass above and five fail here, which fixes the lower bound of the length.
        Assert.False(ValidationsScript.IsValidAccountNo("12345"));
    }

    /// <summary>
    /// The rows fit 0.4 per win plus 0.08 per loss, split into whole level and remainder: 3 wins
    /// and 4 losses give 1.2 + 0.32 = 1.52, so level 1 and progress 0.52.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f, 0f)]
    [InlineData(5, 0, 2f, 0f)]
    [InlineData(2, 3, 1f, 0.04f)]
    [InlineData(3, 4, 1f, 0.52f)]
    public void Player_level(int wins, int losses, float level, float progress)
    {
        var (l, p) = ValidationsScript.GetUserLevel(wins, losses);
        Assert.Equal(level, l);
        // Compared to 4 decimals, since a float remainder such as 0.04 need not be exact.
        Assert.Equal(progress, p, 4);
    }

    /// <summary>
    /// Prefix, player id and random tail together fill the limit. "A" and "12345" take 6 of 14 and
    /// leave 8, which is enough; a sixth digit leaves 7, and the answer is an empty id instead of a
    /// longer or weaker one.
    /// </summary>
    [Theory]
    [InlineData("7", 14, 14)]
    [InlineData("1234", 14, 14)]
    [InlineData("12345", 14, 14)]        // exactly 8 random characters
    [InlineData("123456", 14, 0)]        // 7 would fit: too few
    [InlineData("1234567890123", 14, 0)]
    [InlineData("123456789012345", 14, 0)]
    public void Order_ids_never_exceed_the_limit_and_need_eight_random_characters(string playerId, int limit, int length)
    {
        var id = ValidationsScript.GetOrderId("A", limit, playerId);

        Assert.Equal(length, id.Length);
        if (length > 0)
        {
            Assert.StartsWith("A" + playerId, id);
            Assert.Matches("^[A-Za-z0-9]+$", id);
        }
    }

    [Fact]
    public void Order_ids_do_not_repeat()
    {
        // "A42" leaves 11 random characters. The set drops duplicates, so a single repeat would
        // bring the count below 2000.
        var ids = Enumerable.Range(0, 2000).Select(_ => ValidationsScript.GetOrderId("A", 14, "42")).ToHashSet();
        Assert.Equal(2000, ids.Count);
    }

    /// <summary>
    /// The longer side is brought down to max and the other follows in proportion: 1000x800 halves
    /// to 500x400. For 2000x10 the factor is a quarter, and the 2.5 that results becomes 2.
    /// </summary>
    [Theory]
    [InlineData(1000, 800, 500, 500, 400)]
    [InlineData(800, 1000, 500, 400, 500)]
    [InlineData(2000, 10, 500, 500, 2)]
    [InlineData(200, 100, 500, 200, 100)]    // never scaled up
    [InlineData(300, 400, 500, 300, 400)]
    public void Pictures_are_scaled_down_to_fit(int width, int height, int max, int newWidth, int newHeight)
    {
        var picture = ValidationsScript.ResizeTexture(new Picture(width, height), max);

        Assert.NotNull(picture);
        Assert.Equal((newWidth, newHeight), (picture.Width, picture.Height));
    }

    [Fact]
    public void A_size_of_zero_is_refused()
    {
        Assert.Null(ValidationsScript.ResizeTexture(new Picture(10, 10), 0));
        Assert.Equal((0, 0), ValidationsScript.ResizedSize(0, 10, 500));
    }

    [Theory]
    [InlineData("", 5)]
    [InlineData("Tavlix ₹10", 7)]
    [InlineData("नमस्ते", -40)]
    public void Encoded_text_decodes_back(string text, int key)
    {
        var encoded = ValidationsScript.EncodeData(text, key);

        Assert.Equal(text, ValidationsScript.DecodeData(encoded, key));
        // One piece is written per UTF-16 unit, joined by underscores. Dropping empty entries
        // keeps a leading or trailing separator, or an empty text, from adding to the count.
        Assert.Equal(text.Length, encoded.Split('_', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void Shuffling_moves_every_element_into_a_new_list()
    {
        var source = new List<int> { 1, 2, 3, 4 };
        // The fixed seed makes each run shuffle alike.
        var shuffled = ValidationsScript.ShuffleList(source, new Random(3));

        Assert.Empty(source);
        // Sorted before comparing, so the test proves that nothing is lost or doubled without
        // depending on the order drawn.
        Assert.Equal([1, 2, 3, 4], shuffled.Order());
    }
}
