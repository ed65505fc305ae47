/*
 * Lists the promotional pictures as JSON and draws them on request. Offers, Banners and MoreGames
 * put picture names into addresses, and Png turns such a name into bytes: Describe supplies the
 * size, colours and text, Paint draws them, and the result is cached. A name used in a list
 * therefore needs a matching case in Describe. Some texts come from the server settings, so the
 * same name can yield different pictures over time.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using Tavlix.LocalServer.Settings;

namespace Tavlix.LocalServer.Images;

/// <summary>
/// The promotional pictures the server draws itself: banners, offer pop-ups
/// and the more-games tiles, with the lists that point at them.
/// </summary>
internal static class ImageCatalog
{
    /// <summary>
    /// From and To are 0xRRGGBB gradient ends. Lines must hold at least one entry, because Paint
    /// takes the maximum of their widths.
    /// </summary>
    private sealed record Art(int Width, int Height, uint From, uint To, string[] Lines);

    /// <summary>
    /// Shared by concurrent requests. Entries are not removed, so each distinct text of a picture
    /// keeps its PNG until the process ends.
    /// </summary>
    private static readonly ConcurrentDictionary<string, byte[]> CACHE = new(StringComparer.Ordinal);

    private static readonly Rgba[] TOKEN_COLOURS = [Rgba.Hex(0x2E86DE), Rgba.Hex(0xF6C90E), Rgba.Hex(0x27AE60), Rgba.Hex(0xE74C3C)];

    public static JsonArray Offers(string m_baseUrl) =>
    [
        new JsonObject { ["offerId"] = 1, ["image"] = Url(m_baseUrl, "offer-refer") },
        new JsonObject { ["offerId"] = 2, ["image"] = Url(m_baseUrl, "offer-spin") },
    ];

    public static JsonArray Banners(string m_baseUrl) =>
    [
        new JsonObject { ["bannerImgId"] = 1, ["image"] = Url(m_baseUrl, "banner-home"), ["type"] = "home" },
        new JsonObject { ["bannerImgId"] = 2, ["image"] = Url(m_baseUrl, "banner-searching"), ["type"] = "searching" },
        new JsonObject { ["bannerImgId"] = 3, ["image"] = Url(m_baseUrl, "banner-ingame"), ["type"] = "ingame" },
    ];

    public static JsonArray MoreGames(string m_baseUrl) =>
    [
        new JsonObject { ["gameId"] = 1, ["name"] = "Snakes and Ladders", ["image"] = Url(m_baseUrl, "game-snakes"), ["url"] = m_baseUrl + "pages/game-snakes" },
        new JsonObject { ["gameId"] = 2, ["name"] = "Carrom", ["image"] = Url(m_baseUrl, "game-carrom"), ["url"] = m_baseUrl + "pages/game-carrom" },
        new JsonObject { ["gameId"] = 3, ["name"] = "Chess", ["image"] = Url(m_baseUrl, "game-chess"), ["url"] = m_baseUrl + "pages/game-chess" },
    ];

    /// <summary>The PNG of a named picture, drawn on first use; null for an unknown name.</summary>
    public static byte[]? Png(string m_name, ServerSettings m_settings)
    {
        Art? art = Describe(m_name, m_settings);
        if (art is null) return null;
        // The text is part of the key, so a changed bonus leads to a newly drawn picture instead
        // of the old cached one.
        string key = m_name + "|" + string.Join("|", art.Lines);
        // Concurrent first requests may each paint the picture, but GetOrAdd stores one result and
        // returns it to all of them.
        return CACHE.GetOrAdd(key, _ => Paint(art).ToPng());
    }

    /// <summary>
    /// The base address must end in "/", since the parts are simply joined.
    /// </summary>
    private static string Url(string m_baseUrl, string m_name) => m_baseUrl + "images/" + m_name + ".png";

    private static Art? Describe(string m_name, ServerSettings m_settings)
    {
        string bonus = Rupees(m_settings.SignupBonus);
        string refer = Rupees(m_settings.ReferralBonus);
        string topSpin = Rupees(TopSpinReward(m_settings));
        return m_name switch
        {
            "banner-home" => new Art(1000, 500, 0x5B2C83, 0xC0392B, ["PLAY LUDO", "WIN REAL CASH", "SIGN-UP BONUS " + bonus]),
            "banner-searching" => new Art(900, 300, 0x1B4F72, 0x6C3483, ["INVITE FRIENDS", "EARN " + refer + " EACH"]),
            "banner-ingame" => new Art(900, 180, 0x0E6655, 0x1B4F72, ["TAVLIX LUDO"]),
            "offer-refer" => new Art(720, 960, 0x6C3483, 0x1B2631, ["REFER AND EARN", refer, "FOR EVERY FRIEND", "WHO JOINS"]),
            "offer-spin" => new Art(720, 960, 0xB9770E, 0x6E2C00, ["DAILY SPIN", "WIN UP TO", topSpin, "EVERY DAY"]),
            "game-snakes" => new Art(300, 300, 0x1E8449, 0x145A32, ["SNAKES", "LADDERS"]),
            "game-carrom" => new Art(300, 300, 0xA04000, 0x6E2C00, ["CARROM"]),
            "game-chess" => new Art(300, 300, 0x2C3E50, 0x17202A, ["CHESS"]),
            _ => null,
        };
    }

    private static Canvas Paint(Art m_art)
    {
        var canvas = new Canvas(m_art.Width, m_art.Height);
        canvas.DiagonalGradient(Rgba.Hex(m_art.From), Rgba.Hex(m_art.To));
        double unit = Math.Min(m_art.Width, m_art.Height);

        // Four token colours scattered as soft discs behind the text.
        for (int i = 0; i < 4; i++)
        {
            // Index bits choose the corner: even is left, odd is right, the first two are at the
            // top and the last two at the bottom.
            double cx = m_art.Width * (i % 2 == 0 ? 0.08 : 0.92);
            double cy = m_art.Height * (i < 2 ? 0.18 : 0.82);
            canvas.Circle(cx, cy, unit * 0.16, TOKEN_COLOURS[i].WithAlpha(150));
            canvas.Circle(cx, cy, unit * 0.07, new Rgba(255, 255, 255, 200));
        }
        // A faint panel over the discs, inset by 4% of the shorter side.
        canvas.RoundedRect(unit * 0.04, unit * 0.04, m_art.Width - unit * 0.08, m_art.Height - unit * 0.08, unit * 0.06, new Rgba(255, 255, 255, 28));

        int lines = m_art.Lines.Length;
        // The floor of 1 prevents a division by zero when no line has a measurable width.
        double longest = m_art.Lines.Max(l => Math.Max(1, BlockFont.Measure(l)));
        // Takes the smaller of two fits: the longest line within 80% of the width, and all lines,
        // each with a gap of 3 cells, within 75% of the height.
        double scale = Math.Min(m_art.Width * 0.8 / longest, m_art.Height * 0.75 / (lines * (BlockFont.HEIGHT + 3)));
        double lineHeight = scale * (BlockFont.HEIGHT + 3);
        // The last line needs no gap below it, so its 3 cells are added back before centring.
        double top = (m_art.Height - lineHeight * lines + scale * 3) / 2;
        var shadow = new Rgba(0, 0, 0, 90);
        for (int i = 0; i < lines; i++)
        {
            Rgba colour = i == 0 ? Rgba.Hex(0xFFD54F) : new Rgba(255, 255, 255);
            canvas.TextCentred(m_art.Lines[i], m_art.Width / 2.0, top + i * lineHeight, scale, colour, shadow);
        }
        return canvas;
    }

    private static string Rupees(decimal m_amount) => "₹" + Data.Money.Format(m_amount);

    /// <summary>
    /// Finds the largest number in the comma-separated dailySpin setting: "5, x, 50" gives 50.
    /// Parts that are not whole numbers are skipped, and with no usable part the result is 0.
    /// </summary>
    private static int TopSpinReward(ServerSettings m_settings)
    {
        string text = m_settings.GameSettings["dailySpin"] is JsonValue v && v.TryGetValue(out string? s) ? s : "";
        int best = 0;
        foreach (string part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) best = Math.Max(best, value);
        }
        return best;
    }
}
