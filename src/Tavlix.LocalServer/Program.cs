/*
 * Runs the local operator server from the command line until it is told to stop. Main reads the
 * options, has TryParseListenUrl check the listen address, ties Ctrl+C and SIGTERM to one
 * cancellation source, starts the server and waits on that source. Cancelling ends the wait, and
 * leaving the block disposes the server. The exit code is 0 after help or a normal stop, 2 for bad
 * arguments or an unusable data folder, and 1 for the other start failures caught here.
 */
using System.Globalization;
using System.Net;

namespace Tavlix.LocalServer;

internal static class Program
{
    /// <summary>
    /// Goes to standard output for --help and to standard error after a bad option. The default
    /// address and pace are repeated as values in Main, so change both together.
    /// </summary>
    private const string USAGE =
        """
        Tavlix local operator server

          --data-dir DIR          folder of the database, signing key and settings (required)
          --urls URL              where to listen, a loopback http address (default http://127.0.0.1:3010)
          --settings FILE         settings file (default DIR/server-settings.json, written when missing)
          --token-lifetime SEC    lifetime of login tokens in seconds (default: from the settings file)
          --dev-controls          serve the development controls under /dev/ to loopback callers that send
                                  this run's secret (written to DIR/dev-controls.secret)
          --no-sms-outbox         with --dev-controls, still do not serve the SMS outbox /dev/sms
          --game-pace FACTOR      share (0 to 1) of the game's pauses between turns that is kept (default 1;
                                  load runs use 0); turn clocks are unchanged

        Every OTP message is also printed on standard output, as a phone would show it.
        """;

    private static async Task<int> Main(string[] args)
    {
        // Null means the option was not given. A missing data folder ends the run below, while the
        // other nulls are handed to the server options as they are.
        string? dataDir = null, settings = null;
        string urls = "http://127.0.0.1:3010";
        TimeSpan? lifetime = null;
        bool dev = false, outbox = true;
        double pace = 1;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Advances the loop's own index, so the value is consumed and not read as an option on
            // the next round. An option at the very end has no value and throws.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            try
            {
                switch (arg)
                {
                    case "--data-dir": dataDir = Next(); break;
                    case "--urls": urls = Next(); break;
                    case "--settings": settings = Next(); break;
                    case "--token-lifetime":
                        string seconds = Next();
                        // NumberStyles.None takes digits only: "60" passes, while "-5", "+5",
                        // "1.5" and " 60" are refused, as are zero and numbers above the maximum.
                        lifetime = long.TryParse(seconds, NumberStyles.None, CultureInfo.InvariantCulture, out long whole) && whole is >= 1 and <= Settings.ServerSettings.MAX_SECONDS
                            ? TimeSpan.FromSeconds(whole)
                            : throw new ArgumentException($"--token-lifetime must be a whole number of seconds from 1 to {Settings.ServerSettings.MAX_SECONDS.ToString(CultureInfo.InvariantCulture)}, not \"{seconds}\".");
                        break;
                    case "--dev-controls": dev = true; break;
                    case "--no-sms-outbox": outbox = false; break;
                    case "--game-pace":
                        string factor = Next();
                        // The invariant culture fixes the point as decimal sign, so "0.5" works on
                        // every machine and "0,5" is refused. NaN parses but fails the range test.
                        pace = double.TryParse(factor, NumberStyles.Float, CultureInfo.InvariantCulture, out double p) && p is >= 0 and <= 1
                            ? p
                            : throw new ArgumentException($"--game-pace must be a number from 0 to 1, not \"{factor}\".");
                        break;
                    // Returns at once, so help works without --data-dir and ignores whatever
                    // follows it.
                    case "--help" or "-h":
                        Console.WriteLine(USAGE);
                        return 0;
                    default:
                        throw new ArgumentException($"Unknown option {arg}.");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                // The first bad option ends the run, before anything has been started.
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(USAGE);
                return 2;
            }
        }
        if (dataDir is null)
        {
            Console.Error.WriteLine("--data-dir is required.");
            Console.Error.WriteLine(USAGE);
            return 2;
        }
        // Only the first address of a semicolon-separated list is used.
        if (!TryParseListenUrl(urls.Split(';')[0], out IPAddress? address, out int port, out string? problem))
        {
            Console.Error.WriteLine(problem);
            return 2;
        }

        // Set up before the server starts, so a stop request during startup is remembered and ends
        // the wait below at once.
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the runtime from ending the process on the spot, which would skip the server's
            // disposal.
            e.Cancel = true;
            stop.Cancel();
        };
        // A service manager's stop request ends the server cleanly too.
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            // Suppresses the default SIGTERM handling for the same reason.
            c.Cancel = true;
            stop.Cancel();
        });

        LocalOperatorServer server;
        try
        {
            server = await LocalOperatorServer.StartAsync(new LocalServerOptions
            {
                DataDir = dataDir,
                ApiPort = port,
                BindAddress = address!,
                SettingsFilePath = settings,
                TokenLifetime = lifetime,
                EnableDevControls = dev,
                EnableSmsOutbox = outbox,
                GamePace = pace,
            }).ConfigureAwait(false);
        }
        catch (ServerStartException e)
        {
            Console.Error.WriteLine("The server could not start: " + e.Message);
            // An unusable data folder shares code 2 with bad arguments, so a caller can tell it
            // from other start failures.
            return e.DataFolderUnusable ? 2 : 1;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("The server could not start: " + e.Message);
            return 1;
        }

        // Disposal happens when this block is left, so it has finished before Main returns 0.
        await using (server.ConfigureAwait(false))
        {
            // The operator's console stands in for the player's phone.
            server.SmsOutbox.Sent += m => Console.WriteLine($"SMS to {m.Mobile}: {m.Text}");
            Console.WriteLine($"API {server.ApiBaseUrl}  settings {server.SettingsFilePath}");
            try
            {
                // Has no timeout: only the stop token ends it, by throwing the cancellation caught
                // below.
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Ctrl+C or shutdown: stop below.
            }
        }
        return 0;
    }

    /// <summary>Accepts http URLs on 127.0.0.1, [::1] or localhost only.</summary>
    internal static bool TryParseListenUrl(string m_url, out IPAddress? m_address, out int m_port, out string? m_problem)
    {
        m_address = null;
        m_port = 0;
        m_problem = null;
        if (!Uri.TryCreate(m_url.Trim(), UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttp)
        {
            m_problem = $"\"{m_url}\" is not an http URL.";
            return false;
        }
        if (uri.IsLoopback && uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            m_address = IPAddress.Loopback;
        }
        else if (IPAddress.TryParse(uri.Host.Trim('[', ']'), out IPAddress? parsed) && IPAddress.IsLoopback(parsed))
        {
            m_address = parsed;
        }
        else
        {
            m_problem = $"The local server listens on loopback addresses only, not on \"{uri.Host}\".";
            return false;
        }
        // A URL without a port gives 80, the http default, and not 3010.
        m_port = uri.Port;
        return true;
    }
}
