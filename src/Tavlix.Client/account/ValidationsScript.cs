using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Field rules, the player level, deposit order ids and picture helpers. Text
/// rules count UTF-16 characters and never trim: a blank counts and fails a
/// character-class test.
/// </summary>
public static partial class ValidationsScript
{
    public const string INVALID_VPA_MESSAGE = "Please enter valid VPA";

    /// <summary>Order ids need at least this many random characters to be unguessable and unique.</summary>
    public const int MIN_RANDOM_ORDER_CHARACTERS = 8;

    private const string OrderAlphabet = "abcdefghijklmnopqrstuvwxyz";

    /// <summary>A UPI address: one "@" with text on both sides.</summary>
    public static bool IsValidUPI(string enteredText, out string errorMessage)
    {
        var pieces = enteredText.Split('@');
        var ok = enteredText.Length >= 3 && pieces.Length == 2 && pieces[0].Length > 0 && pieces[1].Length > 0;
        errorMessage = ok ? "" : INVALID_VPA_MESSAGE;
        return ok;
    }

    /// <summary>At least 6 characters.</summary>
    public static bool IsValidUPI(string enteredText) => enteredText.Length >= 6;

    /// <summary>A PAN: five capital letters, four digits and a capital letter, in that order.</summary>
    public static bool IsValidPanNo(string enteredText) => PanPattern().IsMatch(enteredText);

    /// <summary>
    /// An e-mail address: one "@", a non-empty name, a domain of at least 3
    /// characters with a dot; letters, numbers and ". @ _ - +" only; no "..",
    /// ".@", "@.", "._." and no trailing dot.
    /// </summary>
    public static bool IsValidEmailId(string enteredText)
    {
        if (!enteredText.Contains('@'))
        {
            return false;
        }
        var pieces = enteredText.Split('@');
        if (pieces.Length != 2 || pieces[0].Length == 0 || pieces[1].Length < 3 || !pieces[1].Contains('.'))
        {
            return false;
        }
        foreach (var c in enteredText)
        {
            if (!(char.IsLetter(c) || IsNumber(c) || c is '.' or '@' or '_' or '-' or '+'))
            {
                return false;
            }
        }
        foreach (var bad in (ReadOnlySpan<string>)["..", ".@", "@.", "._."])
        {
            if (enteredText.Contains(bad, StringComparison.Ordinal))
            {
                return false;
            }
        }
        return !enteredText.EndsWith('.');
    }

    /// <summary>Exactly 12 ASCII digits.</summary>
    public static bool IsValidAdharNo(string enteredText) => enteredText.Length == 12 && IsAsciiDigits(enteredText);

    /// <summary>Exactly 10 ASCII digits.</summary>
    public static bool IsValidMobileNo(string enteredText) => enteredText.Length == 10 && IsAsciiDigits(enteredText);

    /// <summary>At least 6 ASCII digits.</summary>
    public static bool IsValidAccountNo(string enteredText) => enteredText.Length >= 6 && IsAsciiDigits(enteredText);

    public static bool IsValidAccountHolderName(string enteredText) => enteredText.Length >= 6;

    public static bool IsValidIFSC(string enteredText) => enteredText.Length is >= 6 and <= 11;

    public static bool IsValidBannkName(string enteredText) => enteredText.Length >= 1;

    public static bool IsValidbankAddress(string enteredText) => enteredText.Length >= 5;

    public static bool IsValidPassword(string enteredText) => enteredText.Length >= 3;

    /// <summary>At least one character, all letters.</summary>
    public static bool IsValidUserName(string enteredText) => enteredText.Length >= 1 && enteredText.All(char.IsLetter);

    /// <summary>The level (points ÷ 25) and the progress toward the next one, with 10 points a win and 2 a loss.</summary>
    public static (float level, float progress) GetUserLevel(int winMatches, int loseMatches)
    {
        var points = 10L * winMatches + 2L * loseMatches;
        return (points / 25, points % 25 / 25f);
    }

    /// <summary>
    /// A deposit's order id: the prefix, the player's id, two random digits and
    /// random letters up to <paramref name="charLimit"/> characters, from a
    /// cryptographic generator. Never longer than the limit; empty when fewer
    /// than 8 random characters would fit, since such an id could repeat.
    /// </summary>
    public static string GetOrderId(string prefixName, int charLimit, string playerId)
    {
        var stem = (prefixName ?? "") + (playerId ?? "");
        var random = charLimit - stem.Length;
        if (random < MIN_RANDOM_ORDER_CHARACTERS)
        {
            return "";
        }
        var id = new StringBuilder(stem, charLimit);
        id.Append((char)('0' + RandomNumberGenerator.GetInt32(10)));
        id.Append((char)('0' + RandomNumberGenerator.GetInt32(10)));
        for (var i = 2; i < random; i++)
        {
            id.Append(OrderAlphabet[RandomNumberGenerator.GetInt32(OrderAlphabet.Length)]);
        }
        return id.ToString();
    }

    /// <summary>A new list with the elements in random order; the given list is emptied.</summary>
    public static List<T> ShuffleList<T>(List<T> listToShuffle, Random random)
    {
        var result = new List<T>(listToShuffle.Count);
        while (listToShuffle.Count > 0)
        {
            var i = random.Next(listToShuffle.Count);
            result.Add(listToShuffle[i]);
            listToShuffle.RemoveAt(i);
        }
        return result;
    }

    /// <summary>Two decimals, at least one integer digit.</summary>
    public static string ParseFloatIntoString(float valueToParse) =>
        valueToParse.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>Columns 0 and 1 of rows 1 to 3.</summary>
    public static int GetTotalWinMatches(int[,] table) => SumOver(table, 0);

    /// <summary>Columns 2 and 3 of rows 1 to 3.</summary>
    public static int GetTotalLoseMatches(int[,] table) => SumOver(table, 2);

    private static int SumOver(int[,] table, int firstColumn)
    {
        var sum = 0;
        for (var row = 1; row <= 3 && row < table.GetLength(0); row++)
        {
            for (var col = firstColumn; col < firstColumn + 2 && col < table.GetLength(1); col++)
            {
                sum += table[row, col];
            }
        }
        return sum;
    }

    /// <summary>Each character's code plus the key, followed by "_".</summary>
    public static string EncodeData(string dataToEncode, int encodingKey)
    {
        var text = new StringBuilder();
        foreach (var c in dataToEncode)
        {
            text.Append(((long)c + encodingKey).ToString(CultureInfo.InvariantCulture)).Append('_');
        }
        return text.ToString();
    }

    /// <summary>Reverses <see cref="EncodeData"/>; a piece that is not a character code is skipped.</summary>
    public static string DecodeData(string dataToDecode, int decodingKey)
    {
        var text = new StringBuilder();
        foreach (var piece in dataToDecode.Split('_', StringSplitOptions.RemoveEmptyEntries))
        {
            if (long.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                && n - decodingKey is >= char.MinValue and <= char.MaxValue)
            {
                text.Append((char)(n - decodingKey));
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// The picture scaled down, never up, so that its longer side is at most
    /// <paramref name="maxSize"/> (nearest-neighbour). Null for an empty picture or a size below 1.
    /// </summary>
    public static Picture? ResizeTexture(Picture? source, int maxSize)
    {
        if (source is null || source.Width <= 0 || source.Height <= 0 || maxSize < 1)
        {
            return null;
        }
        var (width, height) = ResizedSize(source.Width, source.Height, maxSize);
        return width == source.Width && height == source.Height ? source.Clone() : source.ResizeNearest(width, height);
    }

    /// <summary>An independent copy of the picture.</summary>
    public static Picture? DuplicateTexture(Picture? source) => source?.Clone();

    /// <summary>
    /// The size a picture gets from <see cref="ResizeTexture"/>, from its header
    /// alone, so that a large picture can be refused before it is decoded.
    /// </summary>
    public static (int width, int height) ResizedSize(int width, int height, int maxSize)
    {
        if (width <= 0 || height <= 0 || maxSize < 1)
        {
            return (0, 0);
        }
        var longer = Math.Max(width, height);
        if (longer <= maxSize)
        {
            return (width, height);
        }
        var scale = (double)maxSize / longer;
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    private static bool IsAsciiDigits(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsNumber(char c) => char.GetUnicodeCategory(c) is
        UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber;

    // \z rather than $, which would also let a trailing line break through.
    [GeneratedRegex(@"\A[A-Z]{5}[0-9]{4}[A-Z]\z")]
    private static partial Regex PanPattern();
}
