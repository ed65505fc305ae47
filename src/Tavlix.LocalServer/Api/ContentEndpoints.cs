/*
 * Serves two kinds of public GET requests: PNG pictures under "/images/" and small HTML pages
 * under "/pages/". Map ties both routes to handlers that first test the name from the URL against
 * one pattern. Image then asks ImageCatalog for the bytes, while Page looks the name up in a fixed
 * table and has Answer.Html wrap the text. An unknown name gets a 404 in the form its caller
 * reads: the JSON envelope for pictures, HTML for pages.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavlix.LocalServer.Images;

namespace Tavlix.LocalServer.Api;

/// <summary>Pictures drawn by the server and the small pages the settings record links to.</summary>
internal static partial class ContentEndpoints
{
    /// <summary>
    /// Keys are matched by exact case and must also fit NamePattern, or the page can't be reached.
    /// The bodies are plain text: Page encodes them, so markup put here would show as typed.
    /// </summary>
    private static readonly Dictionary<string, (string title, string body)> PAGES = new(StringComparer.Ordinal)
    {
        ["home"] = ("Tavlix Ludo", "Play Ludo with friends and players across India and win real cash."),
        ["privacy-policy"] = ("Privacy policy", "We keep your mobile number, your profile and your KYC documents only to run your account, pay your winnings and meet the law. We never sell your data."),
        ["terms"] = ("Terms and conditions", "You must be 18 or older and live in a state where playing games of skill for money is allowed. One account per person. Winnings above the legal limit are paid after tax deducted at source."),
        ["faq"] = ("Frequently asked questions", "How do I add cash? Open the wallet and choose Add Cash. How do I withdraw? Complete KYC, then choose Withdraw in the wallet."),
        ["tds"] = ("Tax deducted at source", "Net winnings of a financial year are taxed at source at the rate set by law before they are paid out."),
        ["withdraw-tutorial"] = ("How to withdraw", "Complete KYC, link a bank account or a UPI address, then enter the amount on the Withdraw screen."),
        ["youtube"] = ("Tavlix on video", "Tips and match highlights."),
        ["facebook"] = ("Tavlix community", "News, tournaments and offers."),
        ["twitter"] = ("Tavlix updates", "News, tournaments and offers."),
        ["game-snakes"] = ("Snakes and Ladders", "Coming soon."),
        ["game-carrom"] = ("Carrom", "Coming soon."),
        ["game-chess"] = ("Chess", "Coming soon."),
    };

    [GeneratedRegex("^[a-z0-9-]{1,40}$")]
    private static partial Regex NamePattern();

    public static void Map(IEndpointRouteBuilder m_routes, ServerContext m_server)
    {
        // Pictures and pages are public: the client and a browser fetch them without a login.
        m_routes.MapGet("/images/{name}.png", (string name) => Image(name, m_server)).AllowAnonymous();
        // Page gets no server context because its texts are fixed in PAGES and don't depend on the
        // settings.
        m_routes.MapGet("/pages/{name}", (string name) => Page(name)).AllowAnonymous();
    }

    private static IResult Image(string m_name, ServerContext m_server)
    {
        // A name outside the pattern becomes null without a call to the catalogue, so it ends in
        // the same 404 as a picture the catalogue answers with null.
        byte[]? png = NamePattern().IsMatch(m_name) ? ImageCatalog.Png(m_name, m_server.Settings) : null;
        return png is null
            ? Answer.Fail("No such picture.", StatusCodes.Status404NotFound)
            : Results.Bytes(png, "image/png");
    }

    private static IResult Page(string m_name)
    {
        if (!NamePattern().IsMatch(m_name) || !PAGES.TryGetValue(m_name, out var page))
        {
            return Answer.Html("Page not found", "<p>There is no such page.</p>", StatusCodes.Status404NotFound);
        }
        // Answer.Html encodes the title but inserts the body as it stands, so the body text has to
        // be encoded here, inside its paragraph tags.
        return Answer.Html(page.title, "<p>" + WebUtility.HtmlEncode(page.body) + "</p>");
    }
}
