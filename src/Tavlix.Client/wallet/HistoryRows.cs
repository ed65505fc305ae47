using System.Globalization;
using System.Text.Json.Nodes;

namespace Tavlix;

/// <summary>How a transaction row's amount is coloured.</summary>
public enum AmountColour
{
    Add = 0,
    Deduct = 1,
    Pending = 2,
    White = 3,
}

/// <summary>The status class of a withdrawal request, which colours its status text.</summary>
public enum TransactionColor
{
    ApprovedColor = 0,
    PendingColor = 1,
    RejectedOrFailedColor = 2,
    DefaultColor = 3,
}

/// <summary>
/// What the history screens write into their rows, without the controls: the
/// amount's sign and colour by type and status, the titles, the table-id
/// description, the filter labels and the server's dates.
/// </summary>
public static class HistoryRows
{
    /// <summary>The table-id label of the Hindi interface, in the legacy font's encoding.</summary>
    public const string KRUTIDEV_TABLE_ID_TEXT = "Vscy vkbZMh % ";

    public const string TABLE_ID_TEXT = "Table Id : ";

    /// <summary>The same label as the Hindi interface draws it, in Unicode.</summary>
    public const string HINDI_TABLE_ID_TEXT = "टेबल आईडी : ";

    /// <summary>Longest server text a row shows; anything longer is cut.</summary>
    public const int MAX_SERVER_TEXT = AddCashUiManager.MAX_SERVER_TEXT;

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>A movement adds money unless its <c>isAdd</c> contains "ded" in any case; empty means added.</summary>
    public static bool IsAmountAdded(string? m_isAdd) => !(m_isAdd ?? "").Contains("ded", StringComparison.OrdinalIgnoreCase);

    /// <summary>The amount text ("+₹100", "-₹10.50" or, with no sign, "₹50") and its colour.</summary>
    public static (string text, AmountColour colour) Amount(TransactionHistoryData m_record)
    {
        ArgumentNullException.ThrowIfNull(m_record);
        var added = IsAmountAdded(m_record.isAdd);
        var money = "₹" + UtilityScript.MakeString(Math.Abs(m_record.coins));
        var signed = (added ? "+" : "-") + money;
        var ownColour = added ? AmountColour.Add : AmountColour.Deduct;
        var type = (m_record.type ?? "").ToLowerInvariant();
        var status = WithdrawalHistoryData.ClassifyStatus(m_record.gameStatus);
        return type switch
        {
            "deposit" => status switch
            {
                ServerStatus.Approved => (signed, AmountColour.Add),
                ServerStatus.Rejected => (signed, AmountColour.Deduct),
                ServerStatus.Pending => (money, AmountColour.Pending),
                _ => (signed, AmountColour.White),
            },
            "withdraw" => status switch
            {
                ServerStatus.Approved => ("-" + money, AmountColour.Deduct),
                ServerStatus.Rejected => (money, AmountColour.Add),
                ServerStatus.Pending => (money, AmountColour.Pending),
                _ => (money, AmountColour.White),
            },
            _ => (signed, ownColour),
        };
    }

    /// <summary>Which of the five type icons a row shows (exact, case-sensitive types).</summary>
    public static int IconIndex(string? m_type) => m_type switch
    {
        "Withdraw" or "Deposit" => 1,
        "GamePlayed" => 3,
        "Bonus" => 2,
        "Tds" => 4,
        _ => 0,
    };

    /// <summary>The English label of a filter button: "Games" for game entries, "TDS" for tax, else the type in words.</summary>
    public static string FilterKey(string? m_type)
    {
        var type = m_type ?? "";
        if (type == "TDS")
        {
            return type;
        }
        if (type.Contains("GamePlayed", StringComparison.Ordinal))
        {
            return "Games";
        }
        if (type.Contains("Tds", StringComparison.Ordinal))
        {
            return "TDS";
        }
        return UtilityScript.AddSpaceInWords(type);
    }

    /// <summary>A filter button's caption in the interface language.</summary>
    public static string FilterLabel(string? m_type)
    {
        if (!LanguageManager.IsHindi)
        {
            return FilterKey(m_type);
        }
        var type = m_type ?? "";
        return LanguageManager.ConvertToDisplayText(type == "TDS" ? type : UtilityScript.AddSpaceInWords(type));
    }

    /// <summary>A row's title: the type in words, translated.</summary>
    public static string Title(string? m_type) => LanguageManager.ConvertToDisplayText(UtilityScript.AddSpaceInWords(m_type));

    /// <summary>
    /// A row's description. "text#id" shows the text's translation with the
    /// table-id label and the id in place of its "{0}"; the "{0}" is replaced
    /// as text, so braces from the server are never read as a format.
    /// </summary>
    public static string SubTitle(string? m_description)
    {
        var description = Cut(m_description);
        var hash = description.IndexOf('#', StringComparison.Ordinal);
        if (hash < 0)
        {
            return LanguageManager.ConvertToDisplayText(description);
        }
        var key = description[..hash] + "{0}";
        var label = LanguageManager.IsHindi ? HINDI_TABLE_ID_TEXT : TABLE_ID_TEXT;
        var row = LanguageManager.IsHindi ? LanguageManager.FindRow(key) : null;
        var template = row is { Hindi.Length: > 0 } ? row.Hindi : key;
        return template.Replace("{0}", label + description[(hash + 1)..], StringComparison.Ordinal);
    }

    /// <summary>Server text made safe to show: at most <see cref="MAX_SERVER_TEXT"/> characters.</summary>
    public static string Cut(string? m_text) => AddCashUiManager.CutServerText(m_text);

    /// <summary>A server date; false for empty or unreadable text.</summary>
    public static bool TryParseDate(string? m_text, out DateTime m_date)
    {
        m_date = default;
        return !string.IsNullOrWhiteSpace(m_text)
               && DateTime.TryParse(m_text.Trim(), Invariant, DateTimeStyles.AllowWhiteSpaces, out m_date);
    }

    /// <summary>The status class of a withdrawal: an empty or missing status is pending.</summary>
    public static TransactionColor Classify(string? m_status)
    {
        if (string.IsNullOrWhiteSpace(m_status))
        {
            return TransactionColor.PendingColor;
        }
        return WithdrawalHistoryData.ClassifyStatus(m_status) switch
        {
            ServerStatus.Approved => TransactionColor.ApprovedColor,
            ServerStatus.Rejected => TransactionColor.RejectedOrFailedColor,
            ServerStatus.Pending => TransactionColor.PendingColor,
            _ => TransactionColor.DefaultColor,
        };
    }

    /// <summary>A UPI withdrawal when the payment type contains "upi" in any case.</summary>
    public static bool IsUpi(WithdrawalHistoryData m_record) =>
        (m_record?.paymentType ?? "").Contains("upi", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The records of a page's <c>data</c> array. An element that cannot be
    /// read is skipped, so one bad row never hides the rest.
    /// </summary>
    public static List<T> ReadRecords<T>(JsonNode? m_data) where T : class
    {
        var records = new List<T>();
        if (m_data is not JsonArray array)
        {
            return records;
        }
        foreach (var item in array)
        {
            if (item is JsonObject && JsonUtility.ParseIntoObject<T>(item) is { } record)
            {
                records.Add(record);
            }
        }
        return records;
    }
}
