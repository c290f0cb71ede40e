using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;

namespace BladeDuel.Bench;

/// <summary>
/// The sound's costs: synthesising the whole sound set (paid once at start-up; it should stay well under 100 ms),
/// one frame's audio work in a busy fight — a swing, a clash, a thud and a cut requested, then a frame of
/// 735 stereo samples mixed with the music under it — which must allocate nothing, and 600 frames of the real
/// level-2 fight with the game's sound installed and a device's share mixed after every frame, printing the bytes
/// of its quiet frames (no tap, hit or spawn) at the end.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private HeadlessHost _host = null!;
    private AudioService _audio = null!;
    private SoundBank _bank = null!;
    private readonly float[] _frame = new float[735 * 2];
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStderr = false;
        _host = new HeadlessHost();
        _bank = SoundBank.Create();
        _audio = new AudioService(_host.Runtime).Install();
        _audio.Music = _bank.Music;
        _audio.MusicVolume = 0.3f;
        _audio.DevicePulls = true;
        _audio.RetriggerSeconds = 0f;
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _audio.Uninstall();
        _host.Dispose();
    }

    private DuelSession? _fight;
    private long _quietFrames, _quietAllocating, _quietBytes, _requests;

    [IterationSetup(Target = nameof(FightWithSound))]
    public void FightSetup()
    {
        _fight = DuelSession.IntoSteadyFight(sound: true);
        AudioService.Current!.DevicePulls = true;
    }

    [IterationCleanup(Target = nameof(FightWithSound))]
    public void FightCleanup()
    {
        _requests += AudioService.Current?.Requests.Total ?? 0;
        _fight?.Dispose();
    }

    [Benchmark(Description = "steady fight with sound, 600 frames")]
    public void FightWithSound()
    {
        var audio = AudioService.Current!;
        for (int i = 0; i < DuelBenchmarks.SteadyFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool quiet = _fight!.StepCountingEvents();
            audio.Render(_frame);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!quiet) continue;
            _quietFrames++;
            _quietBytes += used;
            if (used > 0) _quietAllocating++;
        }
    }

    [GlobalCleanup(Target = nameof(FightWithSound))]
    public void FightSummary() =>
        Console.WriteLine($"// fight with sound: {_quietFrames} quiet frames, {_quietAllocating} of them allocating, " +
                          $"{_quietBytes} B in all; {_requests} sound requests");

    [Benchmark(Description = "synthesise the sound set")]
    public SoundBank SynthesiseSoundSet() => SoundBank.Create();

    [Benchmark(Description = "one fight frame of audio work")]
    public float FightFrame()
    {
        var at = new Vector3(_n++ % 5 - 2f, 1f, 0f);
        _audio.PlayAt(_bank.Swing, at, 0.8f, 1.1f);
        _audio.PlayAt(_bank.Clash, at, 0.9f);
        _audio.PlayAt(_bank.Thud, at, 0.5f);
        _audio.PlayAt(_bank.Cut, at, 1f);
        _audio.Render(_frame);
        return _frame[100];
    }
}
