/*
 * Turns the process arguments into a DesktopOptions, or into an exit code when there is nothing to
 * run. Parse creates a Definition, whose options check their own text while System.CommandLine
 * parses, then handles help and the scene list and hands the rest to Build. Build checks rules
 * that span several options, resolves paths and fills the option records. Checked values stay text
 * after parsing, so the same small parsers run twice: once to accept or refuse, and again in Build
 * to get the typed value. One problem from either stage is enough for the usage exit code.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tavlix.Desktop;

/// <summary>The executable's command line: parsing, validation and help.</summary>
internal static class LaunchCommandLine
{
    /// <summary>Exit code for a command line that cannot be used.</summary>
    public const int USAGE_ERROR = 2;

    /// <summary>What parsing found: options to run with, or an exit code when nothing more is to be done.</summary>
    public sealed record Outcome(DesktopOptions? Options, int ExitCode);

    /// <summary>
    /// The options and the root command for one parse. Field initialisers run before the
    /// constructor body, so the constructor can attach the remaining rules and register the options
    /// on Root.
    /// </summary>
    private sealed class Definition
    {
        // Every option with a value is read as text and checked by our own parsers. Options
        // of value types would make the runtime compile the parsing library's generic code
        // for each of them (about 80 methods) on the main thread before the window opens.
        public readonly Option<string?> Practice = Checked(new("--practice")
        {
            Description = "Open straight into an offline practice match for N players (2, 3 or 4).",
            HelpName = "N",
        }, t => PracticeSeats(t) is not null, "--practice must be 2, 3 or 4");

        /// <summary>
        /// The limits in the message are formatted with the invariant culture, to match how
        /// WholeNumber reads the value.
        /// </summary>
        public readonly Option<string?> Seed = Checked(new("--seed")
        {
            Description = "Seed every random choice with S, so runs repeat.",
            HelpName = "S",
        }, t => SeedValue(t) is not null,
            string.Create(CultureInfo.InvariantCulture, $"--seed must be a whole number from {int.MinValue} to {int.MaxValue}"));

        /// <summary>
        /// The default is text because the option holds text; Build turns it into a number through
        /// SpeedValue like a typed value.
        /// </summary>
        public readonly Option<string?> Speed = Checked(new("--speed")
        {
            Description = "Time scale of the game clock (1 is normal speed).",
            HelpName = "X",
            DefaultValueFactory = _ => "1",
        }, t => SpeedValue(t) is not null, "--speed must be a number above 0 and at most 1000");

        public readonly Option<string?> Screenshot = new("--screenshot")
        {
            Description = "Save a PNG picture of the window to PATH.",
            HelpName = "PATH",
        };

        /// <summary>
        /// Has no default value on purpose: null lets Build tell an absent option from an explicit
        /// 0, which still needs --screenshot.
        /// </summary>
        public readonly Option<string?> ScreenshotAfter = Checked(new("--screenshot-after")
        {
            Description = "Game time in seconds before the --screenshot picture is taken (default 0: the first frame).",
            HelpName = "SECONDS",
        }, t => Seconds(t) is not null, "--screenshot-after must be a number of seconds, 0 or more");

        public readonly Option<string?> ExitAfter = Checked(new("--exit-after")
        {
            Description = "Quit after this many seconds of game time.",
            HelpName = "SECONDS",
        }, t => Seconds(t) is not null, "--exit-after must be a number of seconds, 0 or more");

        public readonly Option<string?> DataDir = new("--data-dir")
        {
            Description = "Folder of the preference store and local data (default: $XDG_DATA_HOME/tavlix, else ~/.local/share/tavlix).",
            HelpName = "DIR",
        };

        public readonly Option<string?> Colour = Checked(new("--colour")
        {
            Description = "Your token colour in a practice match: BLUE, YELLOW, GREEN or RED.",
            HelpName = "COLOUR",
            DefaultValueFactory = _ => nameof(BoardColors.BLUE),
        }, t => ColourValue(t) is not null, "--colour must be BLUE, YELLOW, GREEN or RED");

        public readonly Option<bool> Autoplay = new("--autoplay")
        {
            Description = "Let the computer play your seat too.",
        };

        public readonly Option<bool> QuitAfterMatch = new("--quit-after-match")
        {
            Description = "Quit with exit code 0 when the match is over, printing the winners (online: once the server has settled it, with the balance before and after).",
        };

        public readonly Option<string?> MatchLog = new("--match-log")
        {
            Description = "Write one JSON object per match event to PATH.",
            HelpName = "PATH",
        };

        public readonly Option<string?> HeadlessLogin = new("--headless-login")
        {
            Description = "Log in with this mobile number without opening a window, print a summary line and quit.",
            HelpName = "MOBILE",
        };

        public readonly Option<string?> Online = new("--online")
        {
            Description = "Join this room of the game server at once and play the match (--list-rooms prints the rooms); with --headless-login, log in first.",
            HelpName = "ROOM_ID",
        };

        public readonly Option<bool> ListRooms = new("--list-rooms")
        {
            Description = "Print the configured server's rooms, one per line as: roomId mode players entryFee status (logs in with --headless-login, else the stored login).",
        };

        /// <summary>
        /// Uses a parser of its own because the accepted names come from SceneCatalogue, plus the
        /// word that asks for the list.
        /// </summary>
        public readonly Option<string?> Scene = new("--scene")
        {
            Description = "Open one screen or pop-up on its own, with sample data and no server; --scene list prints the names.",
            HelpName = "NAME",
            CustomParser = ParseScene,
        };

        public readonly Option<string?> RunLanguage = Checked(new("--language")
        {
            Description = "Interface language for this run, en or hi; the stored choice is kept.",
            HelpName = "en|hi",
        }, t => LanguageValue(t) is not null, "--language must be en or hi");

        public readonly Option<bool> RenderTest = new("--render-test")
        {
            Description = "Show the renderer's test scene.",
            Hidden = true,
        };

        /// <summary>
        /// Not checked while parsing; Build splits and checks it, since it needs both numbers there
        /// anyway.
        /// </summary>
        public readonly Option<string?> WindowSize = new("--window-size")
        {
            Description = "Window size at start, WIDTHxHEIGHT in pixels.",
            HelpName = "WxH",
            Hidden = true,
        };

        public readonly RootCommand Root = new("Tavlix Ludo: play Ludo for real money, or practise against the computer.");

        public Definition()
        {
            // These three take free text with no parser of their own, so the path rule is their
            // only check during parsing.
            AddPathRule(Screenshot);
            AddPathRule(DataDir);
            AddPathRule(MatchLog);
            HeadlessLogin.Validators.Add(r =>
            {
                // Refusing blank text here means that the Trim in Build can't leave an empty
                // number.
                if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>()))
                {
                    r.AddError("--headless-login needs a mobile number.");
                }
            });

            // Declaring an option is not enough: the parser recognises only what is added to Root,
            // so a new option needs a line here too.
            Root.Add(Practice);
            Root.Add(Seed);
            Root.Add(Speed);
            Root.Add(Screenshot);
            Root.Add(ScreenshotAfter);
            Root.Add(ExitAfter);
            Root.Add(DataDir);
            Root.Add(Colour);
            Root.Add(Autoplay);
            Root.Add(QuitAfterMatch);
            Root.Add(MatchLog);
            Root.Add(HeadlessLogin);
            Root.Add(Online);
            Root.Add(ListRooms);
            Root.Add(Scene);
            Root.Add(RunLanguage);
            Root.Add(RenderTest);
            Root.Add(WindowSize);
        }

        /// <summary>Makes the option refuse a value that <paramref name="valid"/> does not accept, saying <paramref name="rule"/>.</summary>
        private static Option<string?> Checked(Option<string?> option, Func<string, bool> valid, string rule)
        {
            // Runs while the library converts the argument. The error added here ends up in the
            // parse result's errors, which Parse reads before it calls Build.
            option.CustomParser = r =>
            {
                var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (!valid(token))
                {
                    r.AddError($"{rule} (got '{token}').");
                }

                // The text is returned even when it was refused. That does no harm, because the
                // recorded error stops Parse before Build reads the value.
                return token;
            };
            return option;
        }

        /// <summary>
        /// Refuses blank paths and paths with a null character. Path.GetFullPath throws on an empty
        /// path or a null character, and Build calls it for the screenshot and match log outside
        /// its try block, so this rule must run first.
        /// </summary>
        private static void AddPathRule(Option<string?> option)
        {
            option.Validators.Add(r =>
            {
                var value = r.GetValueOrDefault<string?>();
                if (string.IsNullOrWhiteSpace(value) || value.Contains('\0', StringComparison.Ordinal))
                {
                    r.AddError($"{option.Name} needs a file or folder path.");
                }
            });
        }

        private static string? ParseScene(ArgumentResult result)
        {
            var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            // The list word is not a scene, but it has to pass here so that Parse can answer it by
            // printing the names.
            if (token == SceneCatalogue.LIST || SceneCatalogue.Find(token) is not null)
            {
                return token;
            }

            result.AddError($"--scene must be one of the names that --scene list prints (got '{token}').");
            return null;
        }

    }

    /// <summary>
    /// Null means either no value or an unacceptable one. Build can take null as "not given",
    /// because refused text never gets that far.
    /// </summary>
    private static int? PracticeSeats(string? token) => WholeNumber(token, 2, 4);

    private static int? SeedValue(string? token) => WholeNumber(token, int.MinValue, int.MaxValue);

    /// <summary>
    /// Both ends are included: 0.001 is the slowest speed accepted and 1000 the fastest.
    /// </summary>
    private static double? SpeedValue(string? token) => Number(token, 1e-3, 1000);

    private static double? Seconds(string? token) => Number(token, 0, 1e7);

    /// <summary>
    /// Accepts digits with an optional leading sign and nothing else, so "+3" gives 3 while " 3"
    /// and "3.0" give null. Text too large for an int fails in TryParse and gives null as well. For
    /// PracticeSeats, "5" parses but lies outside 2 to 4, so it gives null.
    /// </summary>
    private static int? WholeNumber(string? token, int min, int max) =>
        int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : null;

    /// <summary>
    /// Reads with a decimal point whatever the system's locale: "0.5" and "1e3" work, "1,5" gives
    /// null. The finite check turns away "NaN" and "Infinity", which TryParse accepts. Both limits
    /// are included.
    /// </summary>
    private static double? Number(string? token, double min, double max) =>
        double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
        && double.IsFinite(value) && value >= min && value <= max
            ? value
            : null;

    private static Language? LanguageValue(string? token) => token?.ToLowerInvariant() switch
    {
        "en" => Language.English,
        "hi" => Language.Hindi,
        _ => null,
    };

    private static BoardColors? ColourValue(string? token)
    {
        // Compares names one by one instead of using Enum.TryParse, which would also accept
        // numbers such as "2" and comma-separated names.
        foreach (var name in Enum.GetNames<BoardColors>())
        {
            if (string.Equals(name, token, StringComparison.OrdinalIgnoreCase))
            {
                return Enum.Parse<BoardColors>(name);
            }
        }

        return null;
    }

    /// <summary>
    /// Parses <paramref name="args"/>. Errors go to <paramref name="error"/> with exit code 2;
    /// --help writes to <paramref name="output"/> with exit code 0.
    /// </summary>
    public static Outcome Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var d = new Definition();
        var result = d.Root.Parse(args);

        var problems = result.Errors.Select(e => e.Message).ToList();
        // Root has no action of its own, so an action here was chosen by a library option such as
        // --help. With errors present this step is skipped, and they are reported below in this
        // program's own format and with its own exit code.
        if (problems.Count == 0 && result.Action is not null)
        {
            var code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new Outcome(null, code);
        }

        // Answered before Build, so the rules on combining options don't apply: --scene list
        // together with --practice 2 prints the names and ends with code 0.
        if (problems.Count == 0 && result.GetValue(d.Scene) == SceneCatalogue.LIST)
        {
            foreach (var entry in SceneCatalogue.All)
            {
                output.WriteLine(entry.Name);
            }

            return new Outcome(null, 0);
        }

        DesktopOptions? options = null;
        if (problems.Count == 0)
        {
            // Build appends to the same list, so problems with single values and with combinations
            // share the reporting below.
            options = Build(d, result, problems);
        }

        if (problems.Count > 0 || options is null)
        {
            // The same message can be recorded more than once, so each distinct text is printed
            // once, in the order first found.
            foreach (var problem in problems.Distinct(StringComparer.Ordinal))
            {
                error.WriteLine($"error: {problem}");
            }

            error.WriteLine("Run with --help to see the options.");
            return new Outcome(null, USAGE_ERROR);
        }

        return new Outcome(options, 0);
    }

    /// <summary>The default data folder: $XDG_DATA_HOME/tavlix, else ~/.local/share/tavlix.</summary>
    public static string DefaultDataDir() =>
        DefaultDataDir(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The default data folder for the given environment. A relative XDG_DATA_HOME is ignored, as the XDG rules say.</summary>
    public static string DefaultDataDir(string? xdgDataHome, string? home)
    {
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
        {
            return Path.Combine(xdgDataHome, "tavlix");
        }

        if (string.IsNullOrEmpty(home))
        {
            // Without any home folder the result is relative to the working directory; Build then
            // makes it absolute with GetFullPath.
            home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        }

        return Path.Combine(home, ".local", "share", "tavlix");
    }

    /// <summary>
    /// Expects an empty problems list and returns null only after adding to it. The checks don't
    /// stop at the first conflict, so the user sees the conflicts together; an unusable data folder
    /// returns at once but keeps what was found before it.
    /// </summary>
    private static DesktopOptions? Build(Definition d, ParseResult result, List<string> problems)
    {
        var screenshot = result.GetValue(d.Screenshot);
        var screenshotAfter = Seconds(result.GetValue(d.ScreenshotAfter));
        var exitAfter = Seconds(result.GetValue(d.ExitAfter));
        if (screenshotAfter is not null && screenshot is null)
        {
            problems.Add("--screenshot-after needs --screenshot PATH.");
        }

        // A picture time equal to the exit time is allowed: 5 and 5 pass, 10 and 5 do not. Without
        // --screenshot-after the time counts as 0, which can't be later than any accepted exit
        // time.
        if (screenshot is not null && exitAfter is { } quit && (screenshotAfter ?? 0) > quit)
        {
            problems.Add("--screenshot-after must not be later than --exit-after, or the picture is never taken.");
        }

        var scene = result.GetValue(d.Scene);
        var practice = PracticeSeats(result.GetValue(d.Practice));
        // --online and --list-rooms also conflict with --scene; the checks further down report
        // those pairs.
        if (scene is not null && (practice is not null || result.GetValue(d.HeadlessLogin) is not null || result.GetValue(d.RenderTest)))
        {
            problems.Add("--scene opens one screen on its own; it cannot be combined with --practice, --headless-login or --render-test.");
        }

        var online = result.GetValue(d.Online)?.Trim();
        // Works on the trimmed id, so " room7 " is accepted as "room7" while "room 7" is refused
        // for its inner space. An id of 64 characters still passes. When the option is absent,
        // neither pattern matches null and nothing is reported.
        if (online is { Length: 0 } || online is { } id && (id.Length > 64 || id.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))))
        {
            problems.Add("--online needs a room id (--list-rooms prints them).");
        }
        // --headless-login is left out of this check because it may accompany --online, to log in
        // first.
        if (online is not null && (practice is not null || scene is not null || result.GetValue(d.RenderTest) || result.GetValue(d.ListRooms)))
        {
            problems.Add("--online plays one online match; it cannot be combined with --practice, --scene, --list-rooms or --render-test.");
        }
        // The clash with --online is already reported above, so it is not repeated here.
        if (result.GetValue(d.ListRooms) && (practice is not null || scene is not null || result.GetValue(d.RenderTest)))
        {
            problems.Add("--list-rooms prints the rooms and quits; it cannot be combined with --practice, --scene or --render-test.");
        }

        // The defaults stand when no size is given. A failed TryParse below overwrites them with
        // 0, but it also records a problem, so no options are built from that.
        var (windowWidth, windowHeight) = (DesktopWindow.DEFAULT_WIDTH, DesktopWindow.DEFAULT_HEIGHT);
        if (result.GetValue(d.WindowSize) is { } size)
        {
            var parts = size.Split('x', 'X');
            // The length test must come first, as it guards the reads of parts[0] and parts[1].
            // Only plain digits are accepted, so "540x960" and "540X960" pass while "540 x 960"
            // and "-540x960" are refused. The range test needs both numbers parsed, so it comes
            // last.
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out windowWidth)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out windowHeight)
                || windowWidth is < 100 or > 8192 || windowHeight is < 100 or > 8192)
            {
                problems.Add("--window-size must look like 540x960 (100 to 8192 pixels each way).");
            }
        }

        string dataDir;
        try
        {
            // Makes the folder absolute against the current working directory, so a later change
            // of directory can't move the data.
            dataDir = Path.GetFullPath(result.GetValue(d.DataDir) ?? DefaultDataDir());
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problems.Add($"--data-dir is not a usable folder path: {e.Message}");
            return null;
        }

        // The last gate: from here on the values are known to have passed their checks and can be
        // converted without further errors being reported.
        if (problems.Count > 0)
        {
            return null;
        }

        // Converts the checked text to typed values. Practice, seed, room, scene and language stay
        // null when not given, so later code can tell that from a chosen value; speed and colour
        // fall back to 1 and BLUE.
        var launch = new GameLaunchOptions
        {
            Practice = practice,
            Seed = SeedValue(result.GetValue(d.Seed)),
            Speed = (float)(SpeedValue(result.GetValue(d.Speed)) ?? 1.0),
            Colour = ColourValue(result.GetValue(d.Colour)) ?? BoardColors.BLUE,
            Autoplay = result.GetValue(d.Autoplay),
            QuitAfterMatch = result.GetValue(d.QuitAfterMatch),
            MatchLogPath = result.GetValue(d.MatchLog) is { } log ? Path.GetFullPath(log) : null,
            DataDir = dataDir,
            HeadlessLogin = result.GetValue(d.HeadlessLogin)?.Trim(),
            OnlineRoomId = online,
            Scene = scene,
            Language = LanguageValue(result.GetValue(d.RunLanguage)),
        };

        // An absent screenshot time becomes 0, the first frame, whereas an absent exit time stays
        // null, so it differs from --exit-after 0.
        return new DesktopOptions
        {
            Launch = launch,
            ScreenshotPath = screenshot is null ? null : Path.GetFullPath(screenshot),
            ScreenshotAfter = screenshotAfter ?? 0,
            ExitAfter = exitAfter,
            RenderTest = result.GetValue(d.RenderTest),
            ListRooms = result.GetValue(d.ListRooms),
            WindowWidth = windowWidth,
            WindowHeight = windowHeight,
        };
    }
}
