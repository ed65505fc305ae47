using Tavlix.LocalServer.Auth;
using Tavlix.LocalServer.Data;

namespace Tavlix.LoadBench;

/// <summary>A logged-in player of the run.</summary>
internal sealed record Player(long Id, string Token);

/// <summary>
/// Makes the run's players straight in the server's database, with login
/// tokens signed by its key: signing up thousands of players through the
/// OTP flow would only measure the sign-up limits.
/// </summary>
internal static class Players
{
    public static IReadOnlyList<Player> Create(string m_dataDir, int m_count)
    {
        var database = Database.Open(m_dataDir);
        try
        {
            var key = SigningKey.LoadOrCreate(Path.Combine(m_dataDir, SigningKey.FILE_NAME));
            var tokens = new TokenService(key, TimeProvider.System, () => TimeSpan.FromDays(1));
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            return database.Write((c, t) =>
            {
                var list = new List<Player>(m_count);
                for (var i = 0; i < m_count; i++)
                {
                    var user = UserStore.Create(c, t, "7" + (100_000_000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), null, now);
                    var (token, claims) = tokens.Issue(user.Id);
                    UserStore.RecordLogin(c, t, user.Id, claims.TokenId, new DeviceFacts("load-bench", "", "{}", 0), now);
                    list.Add(new Player(user.Id, token));
                }
                return list;
            });
        }
        finally
        {
            database.Close();
        }
    }
}
