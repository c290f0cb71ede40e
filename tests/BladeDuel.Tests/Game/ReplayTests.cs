/*
 * Checks that a recorded fight survives being saved, damaged and played again. The first class
 * builds a FightReplay by hand and reads it back from bytes, or spoils those bytes and hands them
 * to Program.Run to see the refusal. The second starts the built programs as child processes to
 * record real fights, then plays the files in another process and compares pose lines. xUnit makes
 * a new instance per test case, so the directory named in the constructor's field belongs to one
 * case, and Dispose deletes it.
 */
using System.Diagnostics;
using System.Numerics;
using App;
using Engine;
using Xunit;

namespace BladeDuel.Tests.Game;

/// <summary>The replay file: what goes in comes out, and every bad file is one line and exit 2.</summary>
public sealed class ReplayFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-replayfile-" + Guid.NewGuid().ToString("N"));

    public ReplayFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open raises IOException; the directory is then left behind in the temp
        // folder rather than failing a test that has already passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a replay with three unlike frames: a bare pointer position, a burst of events
    /// (pointer, keys, pad, non-ASCII text, wheel), and a held pointer in an unfocused window of
    /// another size. Nearly every field gets a value other than its default, so a field that Write
    /// or Read forgets shows up as a difference.
    /// </summary>
    private static FightReplay Sample()
    {
        // Two clock entries are the ints 900 and 800 reinterpreted as float bits. Read as floats
        // they are around 1e-42, so they come back only if the clock is stored bit for bit, not
        // rounded or printed with a few decimals.
        var r = new FightReplay
        {
            build = "1.2.3",
            level = 7,
            settings = { new("Level", 7), new("EquippedWeapon", "{\"id\":3}") },
            globals = { new("bonusLevelEnabled", true), new("bonusLevelNumber", 4) },
            random = RandomSource.Shared.CaptureState(),
            clock = new float[] { 0.016f, 0.016f, 1f, 12.5f, 13f, 13f, 0.015f, BitConverter.Int32BitsToSingle(900), BitConverter.Int32BitsToSingle(800), 0.007f },
            contacts = 0xdeadbeefcafef00d,
            jitterIds = 12345,
            startTime = 11.25f,
            resultLine = "level 7: win (5.9 s, hits 1 landed / 0 taken)",
            transition = true,
            reseeds = { new(3, 99) },
        };
        // One input object is changed and captured three times. Frame 1 must therefore hold on to
        // its own keys and pads while the object moves on, which the round trip test relies on
        // when it looks for A and Left.
        var i = new InputState { PointerPosition = new Vector2(100, 700) };
        r.frames.Add(FightReplay.Frame.Of(1 / 60f, i));
        i.PointerDown = i.PointerUp = true;
        i.KeysPressed.Add(Key.A);
        i.KeysPressed.Add(Key.Left);
        i.PressPad(1, PadButton.Start);
        i.TypedText = "aé";
        i.Wheel = -1f;
        r.frames.Add(FightReplay.Frame.Of(0.021f, i));
        // Comes before the third capture so that the events of the second frame do not run on into
        // it; what is set below is state, not events.
        i.ClearEvents();
        i.WindowFocused = false;
        i.ScreenWidth = 720;
        i.ScreenHeight = 1280;
        i.PointerHeld = true;
        i.PointerPosition = new Vector2(3, 4);
        r.frames.Add(FightReplay.Frame.Of(0.05f, i));
        return r;
    }

    /// <summary>
    /// Serialises in memory, so a test can compare or corrupt the bytes before anything reaches the
    /// disk.
    /// </summary>
    private static byte[] Bytes(FightReplay r)
    {
        var m = new MemoryStream();
        r.Write(m);
        return m.ToArray();
    }

    /// <summary>
    /// Simple values are compared as one tuple, collections one by one: inside a tuple an array
    /// would be compared by reference, and two equal copies would count as different.
    /// </summary>
    [Fact]
    public void Every_value_and_every_kind_of_frame_comes_back_as_written()
    {
        var r = Sample();
        var back = FightReplay.Read(Bytes(r));
        Assert.Equal((r.level, r.build, r.contacts, r.jitterIds, r.startTime, r.resultLine, r.transition), (back.level, back.build, back.contacts, back.jitterIds, back.startTime, back.resultLine, back.transition));
        Assert.Equal(r.settings, back.settings);
        Assert.Equal(r.globals, back.globals);
        Assert.Equal(r.random, back.random);
        Assert.Equal(r.clock, back.clock);
        Assert.Equal(r.reseeds, back.reseeds);
        // Checked before the loop, which indexes both lists by the count of the first.
        Assert.Equal(r.frames.Count, back.frames.Count);
        for (int f = 0; f < r.frames.Count; f++)
        {
            var (a, b) = (r.frames[f], back.frames[f]);
            Assert.Equal((a.Dt, a.Down, a.Held, a.Up, a.Position, a.Wheel, a.Focused, a.Width, a.Height, a.Typed), (b.Dt, b.Down, b.Held, b.Up, b.Position, b.Wheel, b.Focused, b.Width, b.Height, b.Typed));
            Assert.Equal(a.Keys, b.Keys);
            Assert.Equal(a.Pads, b.Pads);
        }
        // A frame put back into an input gives the input it was taken from.
        var input = new InputState();
        // Frame 1 is the one with events. It goes into a new input, so whatever the assertion
        // finds there was put there by ApplyTo. SetEquals ignores the order of the keys.
        back.frames[1].ApplyTo(input);
        Assert.True(input.PointerDown && input.KeysPressed.SetEquals(new[] { Key.A, Key.Left }) && input.PadDown(1, PadButton.Start));
    }

    /// <summary>
    /// Source a is 100 draws into seed 42 when it is captured, and b starts from seed 7. Their next
    /// 200 draws can agree only if the state carries the position in the sequence as well as the
    /// seed.
    /// </summary>
    [Fact]
    public void A_restored_random_state_draws_on_exactly_as_the_original()
    {
        var a = new RandomSource(42);
        for (int k = 0; k < 100; k++) a.Range(0, 1000);
        var b = new RandomSource(7);
        b.RestoreState(a.CaptureState());
        for (int k = 0; k < 200; k++) Assert.Equal(a.Range(0, int.MaxValue), b.Range(0, int.MaxValue));
        // An array of ten ints is not accepted as a state: it must throw rather than leave a
        // generator running on part of one.
        Assert.Throws<ArgumentException>(() => b.RestoreState(new int[10]));
    }

    /// <summary>
    /// The first string picks the damage in the switch of the test below, the second must appear in
    /// the error line. A kind added here without a case there writes no file and would be reported
    /// as missing.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "no such file" },
        { "text", "is not a Blade Duel replay" },
        { "empty", "is not a Blade Duel replay" },
        { "truncated", "is damaged or cut off" },
        { "flipped", "is damaged or cut off" },
        { "older format", "older build of Blade Duel (replay format 0)" },
        { "newer format", "newer build of Blade Duel (replay format 2)" },
        { "older fights", "older build of Blade Duel (0.9) whose fights play out differently" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_file_is_one_line_and_exit_2(string kind, string says)
    {
        // The name can be fixed because each case has its own directory; in the "missing" case
        // nothing is written to it.
        var path = Path.Combine(_dir, "bad.bdreplay");
        var good = Bytes(Sample());
        switch (kind)
        {
            case "missing": break;
            case "text": File.WriteAllText(path, "level 3: win (5.9 s)\n"); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            // Keeps the first two thirds, so the file still opens as a replay and only its end is
            // gone. That is why the expected message differs from the one for plain text.
            case "truncated": File.WriteAllBytes(path, good[..(good.Length * 2 / 3)]); break;
            case "flipped":
                // XOR with a nonzero value is sure to change the byte, whatever it was.
                good[good.Length / 2] ^= 0x5a;
                File.WriteAllBytes(path, good);
                break;
            case "older format" or "newer format":
                // The format number is the int right after the magic bytes. 0 must read as older
                // and 2 as newer, so the current format is 1, and raising it means changing these
                // cases. The rest of the file stays as it was, yet the message must name the
                // format, so the format is judged before damage.
                BitConverter.GetBytes(kind == "older format" ? 0 : 2).CopyTo(good, FightReplay.Magic.Length);
                File.WriteAllBytes(path, good);
                break;
            case "older fights":
                var old = Sample();
                // Set before writing, so the file itself is whole and of the current format; the
                // simulation number alone turns it away. The build "0.9" is what the message
                // quotes.
                old.simulation = FightReplay.SimulationVersion - 1;
                old.build = "0.9";
                File.WriteAllBytes(path, Bytes(old));
                break;
        }
        var stderr = new StringWriter();
        var stdout = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "--headless", "--replay", path }, stdout, stderr, _ => null));
        // TrimEnd takes off the closing line break, which Split would otherwise turn into a
        // second, empty line.
        var lines = stderr.ToString().TrimEnd().Split('\n');
        Assert.Single(lines);
        Assert.Contains(says, lines[0]);
        Assert.Equal("", stdout.ToString());
    }

    /// <summary>
    /// The file x.bdreplay is not created here: the refusal must be about the options that came
    /// with --replay, not about the file.
    /// </summary>
    [Theory]
    [InlineData("--replay", "x.bdreplay", "--autoplay")]
    [InlineData("--replay", "x.bdreplay", "--demo", "ui")]
    public void Replay_in_the_wrong_company_is_refused(params string[] args)
    {
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(args, new StringWriter(), stderr, _ => null));
        Assert.Contains("--replay plays a recorded fight on its own", stderr.ToString());
    }

    [Fact]
    public void The_lab_keeps_a_replay_only_of_one_duel()
    {
        var stderr = new StringWriter();
        Assert.Equal(2, global::Lab.LabCommandLine.Run(new[] { "--replay-out", "x.bdreplay" }, TextReader.Null, new StringWriter(), stderr));
        Assert.Contains("--replay-out keeps a duel; it goes with --lab-duel.", stderr.ToString());
    }

    /// <summary>
    /// With 23 saves and one more, numbers run from 1 to 24; keeping 20 leaves 5 to 24. New numbers
    /// go on from the highest, not from the count of files, or they would repeat.
    /// </summary>
    [Fact]
    public void The_replays_directory_keeps_the_newest_twenty_and_numbers_on()
    {
        var r = Sample();
        var dir = Path.Combine(_dir, "replays");
        for (int k = 0; k < 23; k++) ReplayRecorder.SaveInto(dir, r, ReplayRecorder.Keep);
        // A file the recorder did not name. It has to survive the next save and not count towards
        // the twenty, hence 21 files; it sorts last because digits come before letters.
        File.WriteAllText(Path.Combine(dir, "notes.bdreplay"), "mine");
        ReplayRecorder.SaveInto(dir, r, ReplayRecorder.Keep);
        var names = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(21, names.Length);
        Assert.Equal("000005-level-7.bdreplay", names[0]);
        Assert.Equal("000024-level-7.bdreplay", names[19]);
        Assert.Equal("notes.bdreplay", names[20]);
    }
}

/// <summary>Fights recorded by one process play again in another, pose for pose and line for line.</summary>
public sealed class ReplayPlaybackTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-replays-" + Guid.NewGuid().ToString("N"));

    public ReplayPlaybackTests()
    {
        Directory.CreateDirectory(_dir);
        Log.WriteToStderr = false;
    }

    /// <summary>
    /// SettingsStore.Current is static and would otherwise reach into the next test.
    /// </summary>
    public void Dispose()
    {
        SettingsStore.Current = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Expects the built programs next to the test assembly.
    /// </summary>
    private static string Exe(string name) => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? name + ".exe" : name);

    private static (int Code, string Stdout, string Stderr) RunExe(params string[] args) => RunProgram("blade-duel", args);

    /// <summary>
    /// Runs one of the programs to its end and returns its exit code and both outputs. A run longer
    /// than 600,000 ms, ten minutes, fails the test.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) RunProgram(string program, params string[] args)
    {
        var start = new ProcessStartInfo(Exe(program)) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are read from the start, before the wait. A child that fills a pipe nobody
        // reads blocks on its next write and would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(600_000), "the run did not finish");
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    // The frame, scene, body count and pose fingerprint of a pose-log line (the contacts' fingerprint carries Jitter's
    // ids, which follow what the recording process made before the fight).
    private static string Pose(string line) => string.Join(' ', line.Split(' ').Take(4));

    [Fact]
    public void Twenty_fights_of_an_autoplay_run_play_again_in_another_process_with_the_same_poses_and_lines()
    {
        var data = Path.Combine(_dir, "run");
        var poseLog = Path.Combine(_dir, "run.poses");
        var run = RunExe("--headless", "--autoplay", "--levels", "21", "--seed", "3", "--data-dir", data, "--pose-log", poseLog);
        Assert.True(run.Code == 0, run.Stderr);
        // Keyed by the frame number that opens each line. ToDictionary throws on a repeated key,
        // so the numbers must be unique over the whole run, not per fight.
        var original = File.ReadLines(poseLog).ToDictionary(l => int.Parse(l.Split(' ')[0]), Pose);
        var files = Directory.GetFiles(Path.Combine(data, "replays"), "*.bdreplay").Order().ToArray();
        Assert.Equal(20, files.Length);

        // Played here, in the test's process: another process than the one that recorded them.
        foreach (var file in files)
        {
            var replay = FightReplay.Load(file);
            var runtime = new Runtime(null).MakeCurrent();
            var poses = new StringWriter();
            try
            {
                // Declared inside the try, so the player is disposed before the finally block
                // quits the runtime it played on.
                using var player = new ReplayPlayer(replay);
                player.Start(runtime, poses);
                string line = player.PlayAll(runtime);
                Assert.Equal(replay.resultLine, line);
                // A recorded win is the line the run printed (a loss may have been revived, and the run's line is the
                // revived fight's end; the replay keeps the fall).
                if (line.Contains(": win (")) Assert.Contains(line[..^1], run.Stdout);
            }
            finally
            {
                // Runs after a failed assertion too, so the next replay or test does not find this
                // runtime still current.
                runtime.Quit();
                Runtime.ClearCurrent();
            }
            var lines = poses.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Without a floor, a playback that logged nothing would pass, as the loop below would
            // have nothing to compare.
            Assert.True(lines.Length > 300, $"{Path.GetFileName(file)} played only {lines.Length} frames");
            foreach (var l in lines)
            {
                // A replay's pose lines carry the frame numbers of the recording run, so they are
                // looked up there directly. A frame the run never logged fails just like a
                // differing pose.
                int frame = int.Parse(l.Split(' ')[0]);
                Assert.True(original.TryGetValue(frame, out var expected) && expected == Pose(l),
                    $"{Path.GetFileName(file)} parts from the original at frame {frame}: '{Pose(l)}' vs '{expected}'");
            }
        }
    }

    /// <summary>
    /// The duel is level 4, bot spammer, seed 77, recorded by the lab program and played twice by
    /// the game. The two playbacks are compared with each other, line and poses.
    /// </summary>
    [Fact]
    public void A_lab_duel_kept_with_replay_out_plays_again_to_the_same_line_and_poses_twice_over()
    {
        var file = Path.Combine(_dir, "duel.bdreplay");
        var duel = RunProgram("blade-duel-lab", "--lab-duel", "4,spammer,77", "--replay-out", file);
        Assert.True(duel.Code == 0, duel.Stderr);
        var a = RunExe("--headless", "--replay", file, "--pose-log", Path.Combine(_dir, "a.poses"));
        var b = RunExe("--headless", "--replay", file, "--pose-log", Path.Combine(_dir, "b.poses"));
        Assert.True(a.Code == 0, a.Stderr);
        Assert.StartsWith("level 4: ", a.Stdout);
        Assert.Equal(a.Stdout, b.Stdout);
        Assert.Equal(File.ReadAllLines(Path.Combine(_dir, "a.poses")), File.ReadAllLines(Path.Combine(_dir, "b.poses")));
    }
}
