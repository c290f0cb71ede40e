using System.CommandLine;
using System.Globalization;

namespace App;

/// <summary>The command line of the game: every option defined once (System.CommandLine), parsed into plain values.</summary>
internal sealed class AppOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null when not given, otherwise at least 1. With a screenshot it names the frame to save, and
    /// ScreenshotFrame supplies the default.
    /// </summary>
    public int? Frames { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// TryParse lets in only a name that ends in .png, in upper or lower case, with something
    /// before the extension.
    /// </summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>With <see cref="ScreenshotPath"/>: where the screenshot frame's drawing is written (for the bench's drawing anchor).</summary>
    public string? DrawListPath { get; private set; }

    /// <summary>A file that receives one fingerprint of every rigid body's pose per frame (comparing runs).</summary>
    public string? PoseLog { get; private set; }
    /// <summary>
    /// May be negative or zero, so null alone means "not given"; LabRun then takes 1.
    /// </summary>
    public int? Seed { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Start without sound or music (the saved switches stay as they are).</summary>
    public bool Mute { get; private set; }
    /// <summary>The developer's build: one press on the hidden strip opens the developer menu, no code.</summary>
    public bool Dev { get; private set; }

    /// <summary>Write everything the mixer mixes to this WAV file.</summary>
    public string? RecordAudioPath { get; private set; }

    /// <summary>Show every log line on stderr, not only errors.</summary>
    public bool Verbose { get; private set; }

    /// <summary>Frames per second the window is held to (debug); 0 lifts the cap and reports the frame's cost.</summary>
    public int? FpsCap { get; private set; }

    /// <summary>With --fps-cap 0: wait for the GL after each part of the frame, so the split is each part's own cost.</summary>
    public bool FinishPhases { get; private set; }

    /// <summary>Let the built-in bot play (wired by the game).</summary>
    public bool Autoplay { get; private set; }

    /// <summary>Number of levels the bot plays before quitting (wired by the game).</summary>
    public int? Levels { get; private set; }

    /// <summary>A platform demo to show instead of the game (see <see cref="Demos"/>).</summary>
    public string? Demo { get; private set; }

    /// <summary>Show the frame-rate box in the window's corner (a debugging aid).</summary>
    public bool Fps { get; private set; }

    /// <summary>How the ad network behaves: house, none, nofill or flaky.</summary>
    public AdNetworkMode? Ads { get; private set; } = AdNetworkMode.House;

    /// <summary>The remote configuration's source (an http(s) URL or a JSON file); null takes config.json's.</summary>
    public string? RemoteConfig { get; private set; }

    /// <summary>Draw the desktop icon into this PNG and exit.</summary>
    public string? ExportIcon { get; private set; }

    /// <summary>Print the version and exit.</summary>
    public bool ShowVersion { get; private set; }

    /// <summary>A duel for two on this machine instead of the saved game (with --autoplay two bots play it).</summary>
    public bool Versus { get; private set; }

    /// <summary>A recorded fight to play again instead of the game.</summary>
    public string? Replay { get; private set; }

    /// <summary>The demos --demo accepts.</summary>
    public static readonly string[] Demos = { "tweens", "fighters", "ui", "ads", "rewards", "hud" };

    /// <summary>The values --ads accepts; "none" runs without an ad manager.</summary>
    public static readonly string[] AdModes = { "house", "none", "nofill", "flaky" };

    /// <summary>The frame a screenshot is taken of when no --frames is given.</summary>
    public const int DefaultScreenshotFrame = 60;

    /// <summary>The game's version (set once for every project).</summary>
    public static string Version => CommandLineKit.Version(typeof(AppOptions).Assembly);

    /// <summary>Every option of the game, defined once: the parser and the help both read these.</summary>
    private sealed class Definition
    {
        public readonly Option<bool> Headless = CommandLineKit.Flag("--headless", "run without a window (needs no display); frames advance by 1/60 s");
        public readonly Option<int?> Frames = CommandLineKit.Valued<int?>("--frames", "N", "run N frames, then exit", Count("--frames"));
        public readonly Option<string?> DataDir = CommandLineKit.Valued<string?>("--data-dir", "DIR",
            "keep the settings and the log in DIR (default: $XDG_DATA_HOME/blade-duel, else ~/.local/share/blade-duel)", PathValue("--data-dir"));
        public readonly Option<string?> Screenshot = CommandLineKit.Valued<string?>("--screenshot", "FILE",
            "save frame N (--frames, default 60) as a PNG in FILE (540x960 at the default window size), then exit", ScreenshotFile);
        public readonly Option<int?> Seed = CommandLineKit.Valued<int?>("--seed", "N", "seed the shared random generator, for repeatable runs", SeedValue);
        public readonly Option<bool> Autoplay = CommandLineKit.Flag("--autoplay", "let the built-in bot play");
        public readonly Option<int?> Levels = CommandLineKit.Valued<int?>("--levels", "N",
            "with --autoplay: play N fights (losses and retries count too), then exit", Count("--levels"));
        public readonly Option<string?> PoseLog = CommandLineKit.Valued<string?>("--pose-log", "FILE",
            "write a fingerprint of every body's pose and of the contacts per frame to FILE (to compare runs)", PathValue("--pose-log"));
        public readonly Option<bool> Verbose = CommandLineKit.Flag("--verbose", "show every log line on stderr (by default only errors; all go to game.log)");
        public readonly Option<string?> Demo = CommandLineKit.Valued<string?>("--demo", "NAME",
            $"show a platform demo instead of the game: {string.Join(", ", Demos)}", OneOf("--demo", Demos));
        public readonly Option<bool> Fps = CommandLineKit.Flag("--fps", "show the frame rate in the window's corner");
        public readonly Option<bool> Dev = CommandLineKit.Flag("--dev", "developer's run: one press on the hidden strip at the top opens the developer menu, without a code");
        public readonly Option<bool> Versus = CommandLineKit.Flag("--versus",
            "a duel for two: player 1 on A/D or the first gamepad, player 2 on the arrows or the second; first to 3 rounds. With --autoplay two bots play it and one line is printed");
        public readonly Option<string?> Replay = CommandLineKit.Valued<string?>("--replay", "FILE",
            "play a recorded fight again (a file from replays/ of the data directory, or blade-duel-lab --replay-out), headless or in the window, and print its result line", PathValue("--replay"));
        public readonly Option<bool> Mute = CommandLineKit.Flag("--mute", "start without sound and music; the saved switches stay (M or the speaker button turns them on)");
        public readonly Option<string?> RecordAudio = CommandLineKit.Valued<string?>("--record-audio", "FILE",
            "write everything the game's mixer mixes to FILE as a WAV (16-bit stereo, 44.1 kHz)", PathValue("--record-audio"));
        public readonly Option<int?> FpsCap = CommandLineKit.Valued<int?>("--fps-cap", "N",
            "debug: hold the window to N frames per second (default 60); 0 lifts the cap and prints the frames' average cost at exit",
            (string text, out int? value, out string error) =>
            {
                bool ok = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int cap) && cap <= 1000;
                value = ok ? cap : null;
                error = ok ? "" : $"--fps-cap needs a whole number from 0 to 1000, not '{text}'.";
                return ok;
            });
        public readonly Option<bool> FinishPhases = CommandLineKit.Flag("--finish-phases",
            "debug, with --fps-cap 0: wait for the GL to finish after each part of the frame, so the printed split shows where the software renderer's pixels go (the frames get slower)");
        public readonly Option<string?> DrawList = CommandLineKit.Valued<string?>("--draw-list", "FILE",
            "debug, with --screenshot: also write that frame's drawing (meshes, effects, interface) to FILE for the bench's drawing anchor", PathValue("--draw-list"));
        public readonly Option<string?> Ads = CommandLineKit.Valued<string?>("--ads", "MODE",
            "the ad network: house (default), none (no ad manager), nofill (every load fails) or flaky", OneOf("--ads", AdModes));
        public readonly Option<string?> RemoteConfig = CommandLineKit.Valued<string?>("--remote-config", "SRC",
            "remote configuration from an http(s) URL or a JSON file (overrides RemoteConfigSource of config.json)", PathValue("--remote-config"));
        public readonly Option<string?> ExportIcon = CommandLineKit.Valued<string?>("--export-icon", "FILE",
            "draw the desktop icon (crossed swords on a badge, 256x256, by the game's renderer) into the PNG FILE and exit; needs a display",
            (string text, out string? value, out string error) =>
            {
                bool ok = PathValue("--export-icon")(text, out value, out error);
                if (ok && !text.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    (ok, value, error) = (false, null, $"--export-icon saves a PNG; give a file name ending in .png, not '{text}'.");
                }
                return ok;
            });
        public readonly System.CommandLine.Help.HelpOption Help = CommandLineKit.Help("list the options and exit");
        public readonly Option<bool> ShowVersion = CommandLineKit.Flag("--version", "print the version and exit");
        public readonly Command Command = new("blade-duel", "Blade Duel: one-on-one sword duels between two physics-driven ragdoll fighters.");

        public Definition()
        {
            foreach (var option in new Option[]
                     {
                         Headless, Frames, DataDir, Screenshot, Seed, Autoplay, Levels, PoseLog, Verbose, Demo, Fps, Mute, Dev,
                         RecordAudio, FpsCap, FinishPhases, DrawList, Ads, RemoteConfig, Replay, Versus,
                         ExportIcon, Help, ShowVersion,
                     })
                Command.Options.Add(option);
        }
    }

    private static readonly Definition Options = new();

    /// <summary>Every option's name, as --help lists them.</summary>
    public static IEnumerable<string> OptionNames => Options.Command.Options.Select(o => o.Name);

    /// <summary>The help text, built from the definitions.</summary>
    public static string HelpText()
    {
        var text = new StringWriter();
        CommandLineKit.WriteHelp(Options.Command, text);
        return text.ToString().TrimEnd() + Environment.NewLine;
    }

    /// <summary>What the game says to a lab option: the lab is a program of its own.</summary>
    public const string LabMoved = "the balance lab is its own program: run blade-duel-lab with the same options, without --lab (see blade-duel-lab --help).";

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> is a one-line message.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string error)
    {
        options = new AppOptions();
        var d = Options;
        foreach (var arg in args)
        {
            if (arg == "--") break;
            if (arg.StartsWith("--lab", StringComparison.Ordinal) || arg == "--jobs" || arg.StartsWith("--jobs=", StringComparison.Ordinal))
            {
                error = LabMoved;
                return false;
            }
        }
        if (CommandLineKit.Parse(d.Command, args, out var r) is { } fault)
        {
            error = fault;
            return false;
        }
        error = "";
        options.Headless = Given(r, d.Headless);
        options.Frames = Given(r, d.Frames);
        options.DataDir = Given(r, d.DataDir);
        options.ScreenshotPath = Given(r, d.Screenshot);
        options.Seed = Given(r, d.Seed);
        options.Autoplay = Given(r, d.Autoplay);
        options.Levels = Given(r, d.Levels);
        options.PoseLog = Given(r, d.PoseLog);
        options.Verbose = Given(r, d.Verbose);
        options.Demo = Given(r, d.Demo);
        options.Fps = Given(r, d.Fps);
        options.Mute = Given(r, d.Mute);
        options.Dev = Given(r, d.Dev);
        options.RecordAudioPath = Given(r, d.RecordAudio);
        options.FpsCap = Given(r, d.FpsCap);
        options.DrawListPath = Given(r, d.DrawList);
        options.FinishPhases = Given(r, d.FinishPhases);
        options.Ads = Given(r, d.Ads) switch
        {
            "none" => null,
            "nofill" => AdNetworkMode.NoFill,
            "flaky" => AdNetworkMode.Flaky,
            _ => AdNetworkMode.House,
        };
        options.RemoteConfig = Given(r, d.RemoteConfig);
        options.ExportIcon = Given(r, d.ExportIcon);
        options.Help = r.GetResult(d.Help) is not null;
        options.ShowVersion = Given(r, d.ShowVersion);
        options.Replay = Given(r, d.Replay);
        options.Versus = Given(r, d.Versus);

        if (options.Help || options.ShowVersion) return true;
        if (options.ExportIcon is not null && args.Count != 2)
        {
            error = "--export-icon runs on its own; give it alone.";
            return false;
        }
        if (options.Versus && (options.Replay is not null || options.Demo is not null || options.Levels is not null))
        {
            error = "--versus plays a duel for two; it takes no --replay, --demo or --levels.";
            return false;
        }
        if (options.Replay is not null && (options.Autoplay || options.Demo is not null || options.Levels is not null))
        {
            error = "--replay plays a recorded fight on its own; it takes no --autoplay, --levels or --demo.";
            return false;
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window and cannot be combined with --headless.";
            return false;
        }
        if (options.DrawListPath is not null && options.ScreenshotPath is null)
        {
            error = "--draw-list writes the drawing of the --screenshot frame; give --screenshot too.";
            return false;
        }
        if (options.FpsCap is not null && options.Headless)
        {
            error = "--fps-cap sets the window's pace; headless frames run as fast as they can.";
            return false;
        }
        if (options.FinishPhases && options.FpsCap != 0)
        {
            error = "--finish-phases splits the uncapped frame; give --fps-cap 0 too.";
            return false;
        }
        if (options.Levels is not null && !options.Autoplay)
        {
            error = "--levels counts the bot's fights and needs --autoplay.";
            return false;
        }
        return true;
    }


    /// <summary>The frame the screenshot is taken of.</summary>
    public int ScreenshotFrame => Frames ?? DefaultScreenshotFrame;

    // The value of an option that was given; for one that was not, its type's default (not, say, an empty list).
    private static T? Given<T>(System.CommandLine.ParseResult r, Option<T> option) =>
        r.GetResult(option) is { Implicit: false } ? r.GetValue(option) : default;

    private static TextParser<int?> Count(string name) => (string text, out int? value, out string error) =>
    {
        bool ok = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1;
        value = ok ? n : null;
        error = ok ? "" : $"{name} needs a whole number of at least 1, not '{text}'.";
        return ok;
    };

    private static TextParser<string?> PathValue(string name) => (string text, out string? value, out string error) =>
    {
        bool ok = text.Length > 0 && text.IndexOf('\0') < 0;
        value = ok ? text : null;
        error = ok ? "" : $"{name} needs a path.";
        return ok;
    };

    private static TextParser<string?> OneOf(string name, string[] choices) => (string text, out string? value, out string error) =>
    {
        bool ok = Array.IndexOf(choices, text) >= 0;
        value = ok ? text : null;
        error = ok ? "" : $"{name} takes one of {string.Join(", ", choices)}, not '{text}'.";
        return ok;
    };

    private static bool SeedValue(string text, out int? value, out string error)
    {
        bool ok = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed);
        value = ok ? seed : null;
        error = ok ? "" : $"--seed needs a whole number, not '{text}'.";
        return ok;
    }

    private static bool ScreenshotFile(string text, out string? value, out string error)
    {
        value = null;
        if (!PathValue("--screenshot")(text, out _, out error)) return false;
        if (!text.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(text).Length <= ".png".Length)
        {
            error = $"--screenshot saves a PNG; give a file name ending in .png, not '{text}'.";
            return false;
        }
        value = text;
        return true;
    }
}
