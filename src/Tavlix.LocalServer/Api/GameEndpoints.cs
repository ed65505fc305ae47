/*
 * Answers the client's start-up reads: settings, rooms, offers, more games, banners and banned
 * states. Map puts the routes under "/game" with the guest policy, and each handler builds fresh
 * JSON from the server's settings or from ImageCatalog. The settings record is a copy, completed
 * with addresses and times at the moment of the request. Most answers use the usual envelope with
 * "data"; rooms and banned states add members of their own beside it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavlix.LocalServer.Images;
using Tavlix.LocalServer.Settings;

namespace Tavlix.LocalServer.Api;

/// <summary>Settings, rooms, offers, more games, banners and the state ban list.</summary>
internal static class GameEndpoints
{
    public static void Map(IEndpointRouteBuilder m_routes, ServerContext m_server)
    {
        // Guests read these too; an expired token still gets the renewal answer.
        var guest = m_routes.MapGroup("/game").RequireAuthorization(Access.GUEST);
        guest.MapPost("/getSettings", () => GetSettings(m_server));
        guest.MapPost("/getRooms", () => GetRooms(m_server));
        // The three listings differ only in the catalogue method passed along; Listing calls it
        // with the server's base address.
        guest.MapPost("/getOffersPopup", () => Listing(m_server, ImageCatalog.Offers));
        guest.MapPost("/getMoreGames", () => Listing(m_server, ImageCatalog.MoreGames));
        guest.MapPost("/getBanners", () => Listing(m_server, ImageCatalog.Banners));
        guest.MapPost("/getBanStates", () => GetBanStates(m_server));
    }

    /// <summary>The settings record as the client reads it: <c>data[0]</c>.</summary>
    public static JsonObject SettingsRecord(ServerContext m_server)
    {
        // The settings are shared between requests, so the changes below go into a deep copy.
        JsonObject record = (JsonObject)m_server.Settings.GameSettings.DeepClone();
        // ToList takes a snapshot, since members are assigned while the loop runs. Only texts at
        // the top level are expanded; nested objects and arrays are left alone.
        foreach (var (name, value) in record.ToList())
        {
            if (value is JsonValue text && text.TryGetValue(out string? s) && s.Contains(DefaultGameSettings.API_BASE_URL_PLACEHOLDER, StringComparison.Ordinal))
            {
                record[name] = m_server.Expand(s);
            }
        }
        DateTimeOffset now = m_server.Clock.GetUtcNow();
        // A time written in the settings is kept; the clock fills in only a missing or empty one.
        if (string.IsNullOrEmpty(record["currentDateTime"]?.GetValue<string>()))
        {
            record["currentDateTime"] = ServerContext.FormatTime(now);
        }
        // A missing, empty or non-text value is replaced by the coming week's end; any other text
        // stands.
        if (record["leaderboardTimerDateTime"] is not JsonValue board || !board.TryGetValue(out string? end) || end.Length == 0)
        {
            record["leaderboardTimerDateTime"] = ServerContext.FormatTime(EndOfWeek(now));
        }
        return record;
    }

    private static IResult GetSettings(ServerContext m_server)
    {
        return Answer.Ok("", new JsonArray(SettingsRecord(m_server)));
    }

    private static IResult GetRooms(ServerContext m_server)
    {
        var rooms = new JsonArray();
        var forPrivateTables = new JsonArray();
        foreach (RoomDefinition room in m_server.Settings.Rooms)
        {
            var record = (JsonObject)JsonSerializer.SerializeToNode(room)!;
            record["numberOfOnlinePlayers"] = 0;
            record["isPrivate"] = "No";
            rooms.Add(record);
            // A JsonNode can have only one parent, so the second array needs its own clone; adding
            // the same record twice would throw.
            forPrivateTables.Add(record.DeepClone());
        }
        // The private-table screen reads status and result; the room list reads data.
        return Answer.Ok("", rooms, new JsonObject { ["status"] = 1, ["result"] = forPrivateTables });
    }

    private static IResult Listing(ServerContext m_server, Func<string, JsonArray> m_list)
    {
        return Answer.Ok("", m_list(m_server.ApiBaseUrl));
    }

    private static IResult GetBanStates(ServerContext m_server)
    {
        var settings = m_server.Settings;
        var answer = Answer.Envelope(1, "", null, null);
        // Here "status" is the boolean true, while the rooms answer sends the number 1.
        answer["status"] = true;
        answer["banStates"] = new JsonArray(settings.BanStates.Select(s => (JsonNode?)JsonValue.Create(s)).ToArray());
        answer["currState"] = settings.CurrState;
        return Answer.Json(answer, StatusCodes.Status200OK);
    }

    /// <summary>The coming Monday, 00:00 UTC: when the weekly leaderboard closes.</summary>
    private static DateTimeOffset EndOfWeek(DateTimeOffset m_now)
    {
        var today = new DateTimeOffset(m_now.UtcDateTime.Date, TimeSpan.Zero);
        // Adding 7 keeps the remainder from going negative. Wednesday gives (1 - 3 + 7) % 7 = 5
        // and Sunday gives 1. Monday gives 0, which the next line turns into 7, so the result lies
        // after now even at Monday midnight.
        int days = ((int)DayOfWeek.Monday - (int)today.DayOfWeek + 7) % 7;
        return today.AddDays(days == 0 ? 7 : days);
    }
}
