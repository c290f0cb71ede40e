/*
 * Turns the lab's arguments into one action and its exit code. The static option objects are both
 * the definitions and the keys by which parsed values are read back, so Root, Run and RunOptions
 * must all use the same instances. Run has Root build the command, parses, answers help, version
 * and errors, checks the outfit, and then starts the first mode that was asked for: worker, versus
 * match, versus series, single duel, merge, join, or else a full run built by RunOptions. Text is
 * checked by the options' own parsers, combinations of options by the validator in Root.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Engine;

namespace Lab;

/// <summary>
/// The lab program's command line, defined once: the help is built from these definitions. Exit codes: 0 done,
/// 1 the run could not be done (unwritable output, shards that do not make a run), 2 a bad command line (one line on
/// stderr).
/// </summary>
public static class LabCommandLine
{
    public const string Name = "blade-duel-lab";

    /// <summary>Starts a worker that plays the duels stdin asks for (the lab starts its own workers with it).</summary>
    public const string WorkerFlag = "--lab-worker";

    /// <summary>
    /// Adapts a try-parse function to an option: a failed parse puts its message among the parse
    /// errors, which Run turns into exit code 2. The options made here have nullable types, so null
    /// means "not given" and the default is filled in later by whoever reads the value.
    /// </summary>
    private static Option<T> Parsed<T>(string name, string helpName, string description, Func<string, (bool Ok, T Value, string Error)> parse)
    {
        return new Option<T>(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = result =>
            {
                // The last token is the one read. With no token the text is empty instead of an
                // index out of range, and a parser such as Count then refuses it with its own
                // message.
                string text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
                var (ok, value, error) = parse(text);
                if (!ok) result.AddError(error);
                return value;
            },
        };
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", "-3" and " 5" fail. "0" parses but falls to
    /// the lower bound, and 3000000000 overflows int; both end in the same message.
    /// </summary>
    private static (bool, int?, string) Count(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1
            ? (true, n, "")
            : (false, null, $"{name} needs a whole number of at least 1, not '{text}'.");

    /// <summary>
    /// "7" gives (7, 7) and "12-2" is refused. The default in the description is only text: the
    /// range really used comes from RunOptions, so the two must be changed together, as with the
    /// other defaults.
    /// </summary>
    public static readonly Option<(int From, int To)?> Levels = Parsed<(int, int)?>("--lab-levels", "A-B",
        "levels to play, from 2 up [default: 2-12]",
        t => LabOptions.TryParseLevels(t, out int a, out int b, out var e) ? (true, (a, b), "") : (false, null, e));

    public static readonly Option<int?> Fights = Parsed("--lab-fights", "N", "duels per level and bot [default: 50]", t => Count("--lab-fights", t));

    /// <summary>
    /// Blanks around names and empty entries are dropped, but names must match LabBot.Names exactly
    /// and may not repeat. The order given does not alter the duels, because a duel's seed uses the
    /// bot's place in LabBot.Names.
    /// </summary>
    public static readonly Option<string[]?> Bots = Parsed("--lab-bots", "LIST",
        $"bots, comma-separated [default: {string.Join(",", LabBot.Names)}]",
        t => LabOptions.TryParseBots(t, out var b, out var e) ? (true, (string[]?)b, "") : (false, null, e));

    /// <summary>
    /// Empty text and a NUL character are refused here because Path.GetFullPath throws
    /// ArgumentException on them, and Run calls it outside its try block.
    /// </summary>
    public static readonly Option<string?> Out = Parsed("--lab-out", "DIR",
        "where the results go: fights.csv, summary.md, the charts [default: lab]",
        t => t.Length > 0 && t.IndexOf('\0') < 0 ? (true, (string?)t, "") : (false, null, $"--lab-out needs a directory, not '{t}'."));

    public static readonly Option<int?> Jobs = Parsed("--jobs", "N", "worker processes, each playing one duel at a time [default: every core]",
        t => Count("--jobs", t));

    /// <summary>
    /// Zero and negative seeds are valid, unlike in Count. DuelSeed reinterprets the value as
    /// unsigned, so -1 enters the mixing as 4294967295.
    /// </summary>
    public static readonly Option<int?> Seed = Parsed("--seed", "N", "the run's seed: the same seed plays the same duels [default: 1]",
        t => int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s)
            ? (true, (int?)s, "") : (false, null, $"--seed needs a whole number, not '{t}'."));

    /// <summary>
    /// Needs exactly three fields and trims nothing: "6,aimer,12345" gives level 6, bot aimer, seed
    /// 12345, while "6, aimer,12345" fails because " aimer" is no known bot.
    /// </summary>
    public static readonly Option<(int Level, string Bot, int Seed)?> Duel = Parsed<(int, string, int)?>("--lab-duel", "L,BOT,SEED",
        "play one duel (level, bot and seed, as in a row of fights.csv) and print its record",
        t => LabOptions.TryParseDuel(t, out var d, out var e) ? (true, d, "") : (false, null, e));

    /// <summary>
    /// Parsing alone does not accept an outfit: Run also asks its Problem() before any mode starts.
    /// </summary>
    public static readonly Option<LabOutfit?> Outfit = Parsed("--lab-outfit", "weapon=ID,skin=ID,trail=ID",
        "the player's outfit by catalogue ids, any of the three [default: the starting sword, skin and trail]",
        t => LabOutfit.TryParse(t, out var o, out var e) ? (true, (LabOutfit?)o, "") : (false, null, e));

    public static readonly Option<string?> ReplayOut = Parsed("--replay-out", "FILE",
        "with --lab-duel: keep the duel as a replay in FILE, to watch with blade-duel --replay FILE",
        t => t.Length > 0 && t.IndexOf('\0') < 0 ? (true, (string?)t, "") : (false, null, $"--replay-out needs a file, not '{t}'."));

    public static readonly Option<int?> Versus = Parsed("--lab-versus", "N",
        "play N duels for two between two random bots (each in a process of its own, --jobs at once) and say how often each side won",
        t => Count("--lab-versus", t));

    /// <summary>
    /// Only null means absent, so seed 0 still selects this mode.
    /// </summary>
    public static readonly Option<int?> VersusMatch = Parsed<int?>(LabVersus.MatchFlag, "SEED", "play one duel for two of two bots",
        t => int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s) ? (true, s, "") : (false, null, $"{LabVersus.MatchFlag} needs a whole number, not '{t}'."));

    /// <summary>
    /// Multiplies the length of the run by the number of weapons in the catalogue, since AllDuels
    /// repeats all levels, bots and seeds for each weapon.
    /// </summary>
    public static readonly Option<bool> AllWeapons = new("--lab-weapons")
    {
        Description = "play the run once with every weapon (same duels for each) and write weapons.md",
    };

    /// <summary>
    /// K counts from 1 while duel indexes count from 0: 2/8 plays duels 1, 9, 17 and so on, those
    /// whose index modulo 8 is 1.
    /// </summary>
    public static readonly Option<LabShard?> Shard = Parsed("--lab-shard", "K/N",
        "play only the K-th of N disjoint parts of the run (together the N parts are the whole run, seeds included)",
        t => LabShard.TryParse(t, out var s, out var e) ? (true, (LabShard?)s, "") : (false, null, e));

    /// <summary>
    /// One array holds everything: the first element is OUT, the rest are inputs. The arity lets a
    /// lone OUT through, so that the validator in Root can refuse it with a message of its own.
    /// </summary>
    public static readonly Option<string[]?> Merge = new("--lab-merge")
    {
        HelpName = "OUT DIR...",
        Description = "merge the results of a run's shards (each DIR one shard's --lab-out) into OUT, as the run without shards writes them",
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = true,
    };

    /// <summary>
    /// Laid out like Merge, but the validator wants at least three values, OUT and two runs, since
    /// joining a single run means nothing.
    /// </summary>
    public static readonly Option<string[]?> Join = new("--lab-join")
    {
        HelpName = "OUT DIR...",
        Description = "join whole runs of the same levels, seed and outfit that played different bots (each DIR a run's --lab-out) into OUT: one fights.csv, summary.md and charts",
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = true,
    };

    /// <summary>
    /// Count refuses 0, so "no limit" can only be asked for by leaving the option out; RunOptions
    /// then passes 0.
    /// </summary>
    public static readonly Option<int?> WorkerDuels = Parsed("--lab-worker-duels", "N",
        "duels a worker process plays before a fresh one takes over; 1 plays every duel in a process of its own [default: no limit]",
        t => Count("--lab-worker-duels", t));

    public static readonly Option<bool> Worker = new(WorkerFlag) { Hidden = true, Description = "play the duels stdin asks for" };

    /// <summary>The version set once for every project (without the commit the build appends).</summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(LabCommandLine).Assembly;
            string v = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(assembly)?.InformationalVersion
                       ?? assembly.GetName().Version?.ToString() ?? "0";
            // "1.4.0+abc123" becomes "1.4.0"; a version without a plus sign is returned whole.
            int plus = v.IndexOf('+');
            return plus < 0 ? v : v[..plus];
        }
    }

    /// <summary>The whole command line.</summary>
    public static RootCommand Root()
    {
        var root = new RootCommand("The Blade Duel balance lab: many headless duels played by bots, measured.")
        {
            Levels, Fights, Bots, Out, Jobs, Seed, Duel, Outfit, ReplayOut, Versus, AllWeapons, Shard, Merge, Join, WorkerDuels, Worker, VersusMatch,
        };
        // Parsed has no parameter for hiding an option, so it is done here; repeated calls to Root
        // set the same value again.
        VersusMatch.Hidden = true;
        // Runs as part of parsing. The tests form one else-if chain, so at most one message is
        // added, and conflicts between modes are reported before the finer rules.
        root.Validators.Add(r =>
        {
            // A join counts as a merge here, so both obey the same "runs on its own" rules. Given
            // together they add only one to the sum below, which is why that pair has a test of
            // its own.
            bool duel = r.GetResult(Duel) is not null, merge = r.GetResult(Merge) is not null || r.GetResult(Join) is not null,
                worker = r.GetResult(Worker) is not null;
            string mergeName = r.GetResult(Join) is not null ? "--lab-join" : "--lab-merge";
            // The options that a duel, a merge, a join or a worker does not take. A new run option
            // belongs in this list, or those modes would accept it and ignore it. Outfit is left
            // out because a single duel uses it; merge and join refuse it in a separate branch.
            Option[] runOnly = { Levels, Fights, Bots, Out, Jobs, Seed, AllWeapons, Shard, WorkerDuels };
            var given = runOnly.Where(o => r.GetResult(o) is not null).Select(o => o.Name).ToList();
            if (r.GetResult(ReplayOut) is not null && !duel)
                r.AddError("--replay-out keeps a duel; it goes with --lab-duel.");
            else if ((duel ? 1 : 0) + (merge ? 1 : 0) + (worker ? 1 : 0) > 1 || (r.GetResult(Merge) is not null && r.GetResult(Join) is not null))
                r.AddError("--lab-duel and --lab-merge cannot be combined.");
            else if ((duel || merge || worker) && given.Count > 0)
                r.AddError($"{(duel ? "--lab-duel" : merge ? mergeName : WorkerFlag)} runs on its own; it takes no {string.Join(", ", given)}.");
            else if (merge && r.GetResult(Outfit) is not null)
                r.AddError($"{mergeName} runs on its own; it takes no --lab-outfit.");
            else if (r.GetResult(Merge) is not null && r.GetValue(Merge) is { Length: < 2 })
                r.AddError("--lab-merge needs OUT and one or more shard directories.");
            else if (r.GetResult(Join) is not null && r.GetValue(Join) is { Length: < 3 })
                r.AddError("--lab-join needs OUT and two or more run directories.");
            else if (r.GetValue(AllWeapons) && r.GetValue(Outfit)?.Weapon is not null)
                r.AddError("--lab-weapons plays every weapon; give --lab-outfit without a weapon.");
        });
        return root;
    }

    /// <summary>Runs the lab as the command line asks and returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        var root = Root();
        var parse = root.Parse(args);
        // First() relies on RootCommand adding the help and version options itself. Help is
        // answered before errors are looked at, whereas a version request beside a bad option ends
        // as an error.
        bool help = parse.GetResult(root.Options.OfType<HelpOption>().First()) is not null;
        bool version = parse.GetResult(root.Options.OfType<VersionOption>().First()) is not null;
        if (help) return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
        if (version && parse.Errors.Count == 0)
        {
            stdout.WriteLine($"{Name} {Version}");
            return 0;
        }
        if (parse.Errors.Count > 0)
        {
            // Only the first error is printed, which keeps the promise of one line on stderr.
            stderr.WriteLine($"{Name}: {parse.Errors[0].Message}");
            return 2;
        }
        var outfit = parse.GetValue(Outfit) ?? LabOutfit.Starting;
        if (outfit.Problem() is { } problem)
        {
            stderr.WriteLine($"{Name}: {problem}");
            return 2;
        }
        // The switch is static and Run does not restore it, so it stays off for the rest of the
        // process, also for a caller that runs the lab in-process.
        Log.WriteToStderr = false;
        if (parse.GetValue(Worker)) return LabWorker.Serve(stdin, stdout);
        if (parse.GetValue(VersusMatch) is { } matchSeed) return LabVersus.RunMatch(matchSeed, stdout, stderr);
        if (parse.GetValue(Versus) is { } matches)
            return LabVersus.Run(matches, parse.GetValue(Jobs) ?? Environment.ProcessorCount, parse.GetValue(Seed) ?? 1, stdout, stderr);
        if (parse.GetValue(Duel) is { } d) return LabWorker.RunOne(new LabDuelKey(d.Level, d.Bot, d.Seed, outfit), stdout, parse.GetValue(ReplayOut), stderr);
        // The validator has made sure of two or more values, so the slice holds at least one shard
        // directory. The length pattern treats a null and an empty array alike as not given.
        if (parse.GetValue(Merge) is { Length: > 0 } merge) return RunMerge(merge[0], merge[1..], stdout, stderr);
        if (parse.GetValue(Join) is { Length: > 0 } join) return RunJoin(join[0], join[1..], stdout, stderr);

        var options = RunOptions(parse);
        string outDir = Path.GetFullPath(parse.GetValue(Out) ?? "lab");
        // Only I/O and access failures become exit code 1; other exceptions pass through to the
        // caller.
        try
        {
            return new LabRunner(options, outDir, LabWorkerCommand.ThisProgram()).Run(stdout, stderr);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{Name}: the lab cannot write its results to {outDir}: {ex.Message}");
            return 1;
        }
    }

    /// <summary>The run a parsed command line asks for, with the defaults where an option was not given.</summary>
    internal static LabOptions RunOptions(ParseResult parse)
    {
        // These fallbacks repeat the defaults in the option descriptions and in LabOptions, so a
        // change to one must reach all three.
        var levels = parse.GetValue(Levels) ?? (2, 12);
        return new LabOptions
        {
            LevelFrom = levels.From,
            LevelTo = levels.To,
            Fights = parse.GetValue(Fights) ?? 50,
            Bots = parse.GetValue(Bots) is { Length: > 0 } bots ? bots : LabBot.Names,
            Seed = parse.GetValue(Seed) ?? 1,
            AllWeapons = parse.GetValue(AllWeapons),
            Shard = parse.GetValue(Shard) ?? LabShard.Whole,
            Jobs = parse.GetValue(Jobs) ?? Environment.ProcessorCount,
            WorkerDuels = parse.GetValue(WorkerDuels) ?? 0,
            Outfit = parse.GetValue(Outfit) ?? LabOutfit.Starting,
        };
    }

    /// <summary>
    /// The tuple is evaluated left to right, so Merge has filled rows before its count is read.
    /// RunJoin depends on the same order.
    /// </summary>
    private static int RunMerge(string outDir, IReadOnlyList<string> dirs, TextWriter stdout, TextWriter stderr) =>
        Combine("--lab-merge", "merged", "shards", outDir, dirs, stdout, stderr,
            (output, inputs) => (LabResults.Merge(output, inputs, out var rows, out _), rows?.Count ?? 0));

    private static int RunJoin(string outDir, IReadOnlyList<string> dirs, TextWriter stdout, TextWriter stderr) =>
        Combine("--lab-join", "joined", "runs", outDir, dirs, stdout, stderr,
            (output, inputs) => (LabResults.Join(output, inputs, out var rows), rows?.Count ?? 0));

    // Merging shards and joining runs read the same way: lab outputs in, one result out, a refusal in one line.
    private static int Combine(string option, string verb, string inputsName, string outDir, IReadOnlyList<string> dirs,
        TextWriter stdout, TextWriter stderr, Func<string, List<string>, (string? Error, int Duels)> combine)
    {
        outDir = Path.GetFullPath(outDir);
        try
        {
            // Paths are made absolute first, so refusals name full directories. The input order is
            // kept, and both Merge and Join compare the other parts with the first.
            var (error, duels) = combine(outDir, dirs.Select(Path.GetFullPath).ToList());
            // The refusal text comes without a closing period, which is added here: "shard 3/8 is
            // missing" is printed after the program and option names. The duel count is meaningful
            // only when there is no error.
            if (error is not null)
            {
                stderr.WriteLine($"{Name}: {option}: {error}.");
                return 1;
            }
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "lab: {0} {1} duels from {2} {3} into {4}", verb, duels, dirs.Count, inputsName, outDir));
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{Name}: {option} cannot write {outDir}: {ex.Message}");
            return 1;
        }
    }
}
