using System.Globalization;

namespace App;

/// <summary>The command line of the game, parsed by hand (a few options need no package).</summary>
internal sealed class AppOptions
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? DataDir { get; private set; }
    public string? ScreenshotPath { get; private set; }

    /// <summary>A file that receives one fingerprint of every rigid body's pose per frame (comparing runs).</summary>
    public string? PoseLog { get; private set; }
    public int? Seed { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Start without sound or music (the saved switches stay as they are).</summary>
    public bool Mute { get; private set; }

    /// <summary>Write everything the mixer mixes to this WAV file.</summary>
    public string? RecordAudioPath { get; private set; }

    /// <summary>Show every log line on stderr, not only errors.</summary>
    public bool Verbose { get; private set; }

    /// <summary>Frames per second the window is held to (debug); 0 lifts the cap and reports the frame's cost.</summary>
    public int? FpsCap { get; private set; }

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

    /// <summary>The demos --demo accepts.</summary>
    public static readonly string[] Demos = { "tweens", "fighters", "ui", "ads", "rewards", "hud" };

    /// <summary>The values --ads accepts; "none" runs without an ad manager.</summary>
    public static readonly string[] AdModes = { "house", "none", "nofill", "flaky" };

    /// <summary>The frame a screenshot is taken of when no --frames is given.</summary>
    public const int DefaultScreenshotFrame = 60;

    public const string Usage =
        """
        Usage: blade-duel [options]
          --headless          run without a window (needs no display)
          --frames N          run N frames, then exit
          --data-dir DIR      keep settings and the log in DIR
                              (default: $XDG_DATA_HOME/blade-duel, else ~/.local/share/blade-duel)
          --screenshot FILE   save frame N (--frames, default 60) as a 540x960 PNG in FILE, then exit
          --seed N            seed the shared random generator
          --autoplay          let the bot play
          --levels N          with --autoplay: play N fights (losses count too), then exit
          --demo NAME         show a platform demo instead of the game: tweens, fighters, ui or ads
          --mute              start without sound and music (M or the speaker button turns them on)
          --record-audio FILE write the game's mixed sound to FILE as a WAV (16-bit stereo, 44.1 kHz)
          --ads MODE          the ad network: house (default), none, nofill or flaky
          --remote-config SRC remote configuration from an http(s) URL or a JSON file
          --fps               show the frame rate in the window's corner
          --pose-log FILE     write a fingerprint of every body's pose per frame to FILE (to compare runs)
          --fps-cap N         debug: hold the window to N frames per second (default 60); 0 lifts the cap
                              and prints the frames' average cost at exit
          --verbose           show every log line on stderr (by default only errors; all go to game.log)
          --help              show this help
        """;

    /// <summary>What the game says to a lab option: the lab is a program of its own.</summary>
    public const string LabMoved = "the balance lab is its own program: run blade-duel-lab with the same options, without --lab (see blade-duel-lab --help).";

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> is a one-line message.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string error)
    {
        options = new AppOptions();
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            if (name.StartsWith("--lab", StringComparison.Ordinal) || name == "--jobs")
            {
                error = LabMoved;
                return false;
            }
            switch (name)
            {
                case "--verbose": if (!Flag(name, inline, ref error)) return false; options.Verbose = true; break;
                case "--headless": if (!Flag(name, inline, ref error)) return false; options.Headless = true; break;
                case "--autoplay": if (!Flag(name, inline, ref error)) return false; options.Autoplay = true; break;
                case "--mute": if (!Flag(name, inline, ref error)) return false; options.Mute = true; break;
                case "--record-audio":
                {
                    if (!Value(args, ref i, name, inline, out var v, ref error) || !PathValue(name, v, ref error)) return false;
                    options.RecordAudioPath = v;
                    break;
                }
                case "--fps": if (!Flag(name, inline, ref error)) return false; options.Fps = true; break;
                case "--help" or "-h": if (!Flag(name, inline, ref error)) return false; options.Help = true; break;
                case "--frames":
                {
                    if (!Value(args, ref i, name, inline, out var v, ref error) || !Count(name, v, out var n, ref error)) return false;
                    options.Frames = n;
                    break;
                }
                case "--fps-cap":
                {
                    if (!Value(args, ref i, name, inline, out var v, ref error)) return false;
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int cap) || cap > 1000)
                    {
                        error = $"--fps-cap needs a whole number from 0 to 1000, not '{v}'.";
                        return false;
                    }
                    options.FpsCap = cap;
                    break;
                }
                case "--levels":
                {
                    if (!Value(args, ref i, name, inline, out var v, ref error) || !Count(name, v, out var n, ref error)) return false;
                    options.Levels = n;
                    break;
                }
                case "--seed":
                {
                    if (!Value(args, ref i, name, inline, out var v, ref error)) return false;
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--seed needs a whole number, not '{v}'.";
                        return false;
                    }
                    options.Seed = seed;
                    break;
                }
                case "--demo":
                {
                    if (!Value(args, ref i, name, inline, out var v, ref error)) return false;
                    if (Array.IndexOf(Demos, v) < 0)
                    {
                        error = $"--demo takes one of {string.Join(", ", Demos)}, not '{v}'.";
                        return false;
                    }
                    options.Demo = v;
                    break;
                }
                case "--ads":
                {
                    if (!Value(args, ref i, name, inline, out var v, ref error)) return false;
                    if (Array.IndexOf(AdModes, v) < 0)
                    {
                        error = $"--ads takes one of {string.Join(", ", AdModes)}, not '{v}'.";
                        return false;
                    }
                    options.Ads = v switch
                    {
                        "none" => null,
                        "nofill" => AdNetworkMode.NoFill,
                        "flaky" => AdNetworkMode.Flaky,
                        _ => AdNetworkMode.House,
                    };
                    break;
                }
                case "--remote-config":
                {
                    if (!Value(args, ref i, name, inline, out var v, ref error) || !PathValue(name, v, ref error)) return false;
                    options.RemoteConfig = v;
                    break;
                }
                case "--data-dir":
                {
                    if (!Value(args, ref i, name, inline, out var v, ref error) || !PathValue(name, v, ref error)) return false;
                    options.DataDir = v;
                    break;
                }
                case "--screenshot":
                {
                    if (!Value(args, ref i, name, inline, out var v, ref error) || !PathValue(name, v, ref error)) return false;
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(v).Length <= ".png".Length)
                    {
                        error = $"--screenshot saves a PNG; give a file name ending in .png, not '{v}'.";
                        return false;
                    }
                    options.ScreenshotPath = v;
                    break;
                }
                case "--pose-log":
                {
                    if (!Value(args, ref i, name, inline, out var v, ref error) || !PathValue(name, v, ref error)) return false;
                    options.PoseLog = v;
                    break;
                }
                default:
                    error = arg.StartsWith('-') ? $"Unknown option '{arg}'; see --help." : $"Unexpected argument '{arg}'; see --help.";
                    return false;
            }
            // A second value would silently win over the first; say so instead.
            if (!seen.Add(name == "-h" ? "--help" : name))
            {
                error = $"{(name == "-h" ? "--help" : name)} was given twice; give it once.";
                return false;
            }
        }

        if (options.Help) return true;
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window and cannot be combined with --headless.";
            return false;
        }
        if (options.FpsCap is not null && options.Headless)
        {
            error = "--fps-cap sets the window's pace; headless frames run as fast as they can.";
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

    private static bool Flag(string name, string? inline, ref string error)
    {
        if (inline is null) return true;
        error = $"{name} takes no value.";
        return false;
    }

    private static bool Value(IReadOnlyList<string> args, ref int i, string name, string? inline, out string value, ref string error)
    {
        if (inline is not null)
        {
            value = inline;
            return true;
        }
        // A following option is not a value: "--frames --headless" lacks the number.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{name} needs a value.";
            return false;
        }
        value = args[++i];
        return true;
    }

    private static bool Count(string name, string text, out int n, ref string error)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= 1) return true;
        error = $"{name} needs a whole number of at least 1, not '{text}'.";
        return false;
    }

    private static bool PathValue(string name, string text, ref string error)
    {
        if (text.Length > 0 && text.IndexOf('\0') < 0) return true;
        error = $"{name} needs a path.";
        return false;
    }
}
