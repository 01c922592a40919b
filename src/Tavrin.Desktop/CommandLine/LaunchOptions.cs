/*
 * Turns the argument list into one object that the rest of the program only reads, since the
 * setters are private. Parse goes through the arguments once, left to right, each option filling
 * its own property and taking its value from the next argument where it needs one. When all are
 * read, it refuses combinations that contradict each other. The first problem found ends the parse
 * with a LaunchOptionsException, so a caller never gets a half-filled object. ForWatching derives
 * a changed copy and leaves the parsed options as they were.
 */
using System.Globalization;
using Tavrin.Game;

namespace Tavrin.Desktop.CommandLine;

/// <summary>The command line, parsed. Bad input raises <see cref="LaunchOptionsException"/> with a message for the player.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Null means the option was not given, here and for the other nullable properties, which keeps
    /// a given value such as seed 0 apart from no seed at all.
    /// </summary>
    public string? DataDir { get; private set; }

    public int? Seed { get; private set; }

    public bool Fullscreen { get; private set; }

    /// <summary>
    /// Set together with Height by --size, so either both are null or both are within the ranges
    /// ParseSize checks.
    /// </summary>
    public int? Width { get; private set; }

    public int? Height { get; private set; }

    public bool Headless { get; private set; }

    public bool Autoplay { get; private set; }

    public int? Frames { get; private set; }

    /// <summary>
    /// Finite and above zero when set; the headless loop compares it with the game clock, not with
    /// wall time.
    /// </summary>
    public double? Seconds { get; private set; }

    public string? Screenshot { get; private set; }

    public string? Report { get; private set; }

    public bool NoGlow { get; private set; }

    /// <summary>
    /// Also set by --bench-apart, so a check on this property covers both ways of asking for the
    /// bench.
    /// </summary>
    public bool Bench { get; private set; }

    /// <summary>With --bench-apart, the part of the drawing bench this process times alone.</summary>
    public BenchPart BenchPart { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Start with today's daily run flying instead of on the start menu.</summary>
    public bool Daily { get; private set; }

    /// <summary>A replay file to play instead of the game.</summary>
    public string? Replay { get; private set; }

    /// <summary>The online server for this session (wins over the settings and TAVRIN_DATABASE_URL); empty plays offline.</summary>
    public string? Server { get; private set; }

    /// <summary>The screen the game opens on instead of the start menu.</summary>
    public OpeningScreen Open { get; private set; }

    /// <summary>The screens <c>--open</c> takes, by the name it is given.</summary>
    public static readonly IReadOnlyDictionary<string, OpeningScreen> Screens = new Dictionary<string, OpeningScreen>(StringComparer.OrdinalIgnoreCase)
    {
        ["settings"] = OpeningScreen.Settings,
        ["online"] = OpeningScreen.Online,
        ["statistics"] = OpeningScreen.Statistics,
        ["missions"] = OpeningScreen.Missions,
        ["leaderboard"] = OpeningScreen.Leaderboard,
        ["today"] = OpeningScreen.DayBoard,
    };

    /// <summary>
    /// Kept in step with the code by hand: the switch in Parse, the names in Screens and the
    /// headless limit, where 216000 frames is 60 x 60 x 60, one hour at 60 frames per second.
    /// </summary>
    public const string Usage = """
        Usage: Tavrin [options]
          --data-dir DIR     keep preferences, the save file and the log in DIR
          --seed N           seed every random draw with N (same seed, same game in headless mode)
          --fullscreen       start in full screen (F11 toggles); the window is otherwise
                             restored as it was left
          --size WxH         window size in pixels, for example 540x960 (shrunk to fit the monitor)
          --headless         run without a window, frames of 1/60 s as fast as possible; alone,
                             with no input, the game idles on its start menu, and without
                             --frames or --seconds it stops after one hour of game time
                             (216000 frames, a few seconds of wall time) and saves
          --autoplay         a built-in pilot plays the game
          --daily            start today's daily run at once (with --autoplay the pilot flies it)
          --frames N         stop after N frames, saving as on quit
          --seconds S        stop after S seconds of game time, saving as on quit
          --screenshot FILE  write a PNG of the last frame
          --report FILE      write a JSON report of the session
          --server URL       play online with the server at URL for this session (wins over the
                             settings and TAVRIN_DATABASE_URL); "" plays offline
          --open SCREEN      open on a screen instead of the start menu: settings, online,
                             statistics, missions, leaderboard or today
          --no-glow          draw without the soft light around the shapes
          --bench            measure drawing speed against a bare loop and exit
          --bench-apart PART the same bench timing only the game or only the replay (game, replay),
                             so two processes measure them apart
          --replay FILE      play a recorded run: in the window (Space pauses, 1/2/4 set the speed,
                             Esc leaves) or with --headless as fast as possible, checking that it
                             plays out as recorded; --report writes it up as a played session
          --help             show this text
        """;

    /// <summary>These options for a replay watched from the menus: the frame limit and screenshot belong to the game's own session.</summary>
    public LaunchOptions ForWatching()
    {
        // A shallow copy is enough, because the properties hold plain values and immutable
        // strings; clearing two of them on the copy does not touch this object.
        var copy = (LaunchOptions)MemberwiseClone();
        copy.Frames = null;
        copy.Screenshot = null;
        return copy;
    }

    /// <summary>
    /// Option names match exactly, case included. A repeated option overwrites its earlier value,
    /// and --help only sets a flag, so the arguments after it are still parsed and checked.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the argument after the option and moves i onto it, so the loop's own i++ then
            // steps past it: for "--frames 600" at i = 0 it returns "600" with i = 1, and the next
            // option is read at 2. A following "--" word counts as a missing value, so "--data-dir
            // --headless" fails instead of naming a folder "--headless"; a single dash passes,
            // which lets "--seed -5" through.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new LaunchOptionsException($"{arg} needs a value.");
                }
                return args[++i];
            }

            switch (arg)
            {
                case "--data-dir":
                    options.DataDir = Value();
                    break;
                case "--seed":
                    // int.MinValue stands for no lower limit and also selects the wording of
                    // ParseInt's error.
                    options.Seed = ParseInt(arg, Value(), int.MinValue);
                    break;
                case "--fullscreen":
                    options.Fullscreen = true;
                    break;
                case "--size":
                    (options.Width, options.Height) = ParseSize(Value());
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--autoplay":
                    options.Autoplay = true;
                    break;
                case "--daily":
                    options.Daily = true;
                    break;
                case "--frames":
                    options.Frames = ParseInt(arg, Value(), 1);
                    break;
                case "--seconds":
                    var text = Value();
                    // The test is written as !(seconds > 0) so that "NaN", which parses as a
                    // number, is refused too: it fails every comparison. Infinity is refused
                    // because the clock could never reach it. The invariant culture keeps "1.5"
                    // the same on every system.
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0) || double.IsInfinity(seconds))
                    {
                        throw new LaunchOptionsException($"--seconds takes a positive number of seconds, not '{text}'.");
                    }
                    options.Seconds = seconds;
                    break;
                case "--screenshot":
                    options.Screenshot = Value();
                    break;
                case "--report":
                    options.Report = Value();
                    break;
                case "--no-glow":
                    options.NoGlow = true;
                    break;
                case "--bench":
                    options.Bench = true;
                    break;
                case "--bench-apart":
                    var part = Value();
                    // Implies --bench, so the combination checks below apply to this option as
                    // well.
                    options.Bench = true;
                    options.BenchPart = part switch
                    {
                        "game" => BenchPart.Game,
                        "replay" => BenchPart.Replay,
                        _ => throw new LaunchOptionsException($"--bench-apart takes game or replay, not '{part}'."),
                    };
                    break;
                case "--replay":
                    options.Replay = Value();
                    break;
                case "--server":
                    options.Server = ParseServer(args, ref i);
                    break;
                case "--open":
                    var screen = Value();
                    // The lookup ignores case, so "Settings" works as well as "settings", and the
                    // error lists its names from the same table. A new entry in Screens therefore
                    // needs no change here.
                    options.Open = Screens.TryGetValue(screen, out var open)
                        ? open
                        : throw new LaunchOptionsException($"--open takes one of {string.Join(", ", Screens.Keys)}, not '{screen}'.");
                    break;
                case "--help":
                case "-h":
                    options.Help = true;
                    break;
                default:
                    // Reached by bare words too, such as a file name given without its option.
                    throw new LaunchOptionsException($"Unknown option '{arg}'.");
            }
        }
        // Combinations are checked only after the loop, so the order of options on the command
        // line makes no difference.
        if (options.Headless && options.Screenshot is not null)
        {
            throw new LaunchOptionsException("--screenshot needs a window; it cannot be combined with --headless.");
        }
        // --headless, --frames and --report stay allowed with a replay; what is refused would
        // choose a different run or way of playing it, or end it by game time.
        if (options.Replay is not null && (options.Autoplay || options.Bench || options.Seed is not null || options.Seconds is not null || options.Daily))
        {
            throw new LaunchOptionsException("--replay plays the run as it was recorded; it cannot be combined with --autoplay, --bench, --seed, --seconds or --daily.");
        }
        if (options.Open != OpeningScreen.StartMenu && (options.Daily || options.Replay is not null || options.Bench))
        {
            throw new LaunchOptionsException("--open opens the game on a screen; it cannot be combined with --daily, --replay or --bench.");
        }
        if (options.Bench && options.Daily)
        {
            throw new LaunchOptionsException("--bench flies a run of its own; it cannot be combined with --daily.");
        }
        if (options.Headless && options.Bench)
        {
            throw new LaunchOptionsException("--bench measures drawing in a window; it cannot be combined with --headless.");
        }
        return options;
    }

    // An address, or "" for offline (which the usual value check would take for a missing value).
    private static string ParseServer(IReadOnlyList<string> args, ref int i)
    {
        // An empty string does not begin with "--", so it gets past this test and is judged by
        // OnlineServer.Problem like any other address.
        if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal)))
        {
            throw new LaunchOptionsException("--server needs a value: the server's address, or \"\" to play offline.");
        }
        // i is passed by reference so that Parse's loop skips the address; after trimming, an
        // argument of blanks only is the same as "".
        var address = args[++i].Trim();
        // Problem returns null for an address that can be used, and otherwise the text that
        // completes the error message.
        return OnlineServer.Problem(address) is { } problem ? throw new LaunchOptionsException($"--server: {problem}") : address;
    }

    private static int ParseInt(string option, string text, int minimum)
    {
        // A leading sign and surrounding blanks are accepted. A number too large for an int, such
        // as 3000000000, fails the parse and gets the same message as text that is no number.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < minimum)
        {
            throw new LaunchOptionsException(minimum == int.MinValue
                ? $"{option} takes a whole number, not '{text}'."
                : $"{option} takes a whole number of at least {minimum}, not '{text}'.");
        }
        return value;
    }

    private static (int, int) ParseSize(string text)
    {
        // "540x960" gives two parts, and so (540, 960). "540x" leaves an empty second part that
        // does not parse, and "1x2x3" gives three parts; both end in the error below.
        var parts = text.Split('x', 'X');
        // NumberStyles.None takes digits only, so signs and blanks are refused. Width must be 90
        // to 16384 and height 160 to 16384, both ends included.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 90 and <= 16384 && h is >= 160 and <= 16384)
        {
            return (w, h);
        }
        throw new LaunchOptionsException($"--size takes WIDTHxHEIGHT in pixels (at least 90x160), not '{text}'.");
    }
}
