/*
 * Drives the audio service frame by frame on a headless host and checks what became of each sound
 * request. Play and PlayAt log a request with its outcome, pitch, pan and volume, and accepted
 * ones become voices in the mixer, so the tests read the log for decisions and the mixer for what
 * still sounds. Time moves when the host steps, about a sixtieth of a second a frame, so 60 frames
 * are one second. Where the samples themselves matter, a test calls Render or attaches a
 * WavRecorder. The second class checks the recorder's files and the validation of clips without
 * the service.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Xunit;

namespace BladeDuel.Tests.Audio;

/// <summary>The engine's audio model on its own: requests, limits, switches, the time scale, placement, mixing.</summary>
public sealed class AudioServiceTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly AudioService _audio;

    /// <summary>
    /// xUnit makes a new instance for each test, so voices, requests and switches do not carry over
    /// through these fields. Four voices are few enough for a test to fill by hand.
    /// </summary>
    public AudioServiceTests()
    {
        Log.WriteToStderr = false;
        _host = new HeadlessHost();
        _audio = new AudioService(_host.Runtime, maxVoices: 4).Install();
        _host.Step();
    }

    /// <summary>
    /// Undoes the constructor in reverse: the service was built on the host's runtime, so it is
    /// uninstalled while that still exists.
    /// </summary>
    public void Dispose()
    {
        _audio.Uninstall();
        _host.Dispose();
    }

    /// <summary>A constant tone-free clip of <paramref name="seconds"/> at full scale (easy to spot in a mix).</summary>
    private static SoundClip Dc(string name, float seconds, float level = 0.5f) =>
        new(name, AudioMixer.OutputRate, Enumerable.Repeat(level, (int)(seconds * AudioMixer.OutputRate)).ToArray());

    /// <summary>
    /// Refused requests are logged as well, in the order they were made, so positions here match
    /// the order of the Play calls.
    /// </summary>
    private SoundOutcome[] Outcomes(string name) => _audio.Requests.Of(name).Select(r => r.Outcome).ToArray();

    [Fact]
    public void The_same_clip_within_the_retrigger_window_plays_once_others_play_alongside()
    {
        var a = Dc("a", 1f);
        var b = Dc("b", 1f);
        Assert.True(_audio.Play(a));
        Assert.False(_audio.Play(a));       // same frame
        Assert.True(_audio.Play(b));        // another clip is not a retrigger
        _host.Step();                        // 17 ms later: still inside 30 ms
        Assert.False(_audio.Play(a));
        _host.RunFrames(2);                  // 50 ms after the first
        Assert.True(_audio.Play(a));
        Assert.Equal(new[] { SoundOutcome.Played, SoundOutcome.Retriggered, SoundOutcome.Retriggered, SoundOutcome.Played }, Outcomes("a"));
        // Two voices of a and one of b: each clip lasts a second, and a repeat after the window
        // adds a voice instead of restarting the first.
        Assert.Equal(3, _audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void Voices_never_exceed_the_limit_the_weakest_gives_way_to_a_louder_sound()
    {
        // With the retrigger window left on, the second identical Play of this frame would be
        // refused before the voice limit came into it.
        _audio.RetriggerSeconds = 0f;
        var clip = Dc("x", 1f);
        for (int i = 0; i < 4; i++) Assert.True(_audio.Play(clip, 0.5f));
        Assert.Equal(4, _audio.Mixer.ActiveVoices);

        Assert.False(_audio.Play(clip, 0.2f));   // quieter than every voice: refused
        Assert.True(_audio.Play(clip, 0.9f));    // louder: takes the place of the weakest
        for (int i = 0; i < 20; i++) _audio.Play(clip, 1f);
        Assert.Equal(4, _audio.Mixer.ActiveVoices);
        // Index 4 is the fifth request, the one at 0.2, made when the four voices were taken.
        Assert.Equal(SoundOutcome.NoVoice, _audio.Requests.Of("x")[4].Outcome);

        _host.RunFrames(70);                     // over a second: all of them ended
        Assert.Equal(0, _audio.Mixer.ActiveVoices);
    }

    /// <summary>
    /// The factor is 0.45 + 0.55 × time scale, capped at 1.5: a scale of 0.5 gives 0.725, so a
    /// pitch of 1.2 becomes 0.87, and a scale of 2 would give 1.55 but stops at the cap. At a full
    /// stop the sound still runs at 0.45 and so can end.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.725f)]
    [InlineData(0.01f, 0.4555f)]
    [InlineData(0f, 0.45f)]
    [InlineData(2f, 1.5f)]
    public void Sounds_that_follow_the_time_scale_start_lower_in_slow_motion(float timeScale, float factor)
    {
        Time.timeScale = timeScale;
        _audio.Play(Dc("follow", 0.5f), 1f, 1.2f, followTimeScale: true);
        _audio.Play(Dc("ui", 0.5f), 1f, 1.2f);
        var follow = _audio.Requests.Of("follow").Single();
        var ui = _audio.Requests.Of("ui").Single();
        Assert.Equal(1.2f * factor, follow.Pitch, 3);
        Assert.True(follow.FollowsTimeScale);
        Assert.Equal(1.2f, ui.Pitch, 3);
    }

    [Fact]
    public void A_sound_playing_when_time_slows_stretches_with_it()
    {
        var slowed = Dc("slowed", 0.2f);
        var steady = Dc("steady", 0.2f);
        _audio.Play(slowed, followTimeScale: true);
        _audio.Play(steady);
        // Set after both sounds have started, so the pitch of running voices has to change, not
        // only that of new requests. After 18 frames the slowed clip has used 0.3 × 0.4555 = 0.137
        // s of its 0.2 s.
        Time.timeScale = 0.01f;
        _host.RunFrames(18);                     // 0.3 s of real time
        Assert.Equal(1, _audio.Mixer.ActiveVoices); // the steady one is over, the slowed one plays on at 0.46x
        _host.RunFrames(12);                     // 0.5 s: 0.2 s / 0.4555 = 0.44 s
        Assert.Equal(0, _audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void Switches_and_the_ad_hold_refuse_sounds_and_fade_the_music()
    {
        _audio.Music = Dc("loop", 2f);
        _audio.MusicVolume = 0.5f;
        // The gain moves towards its target over several frames, so each check of the music first
        // gives it a second to arrive.
        _host.RunFrames(60);
        Assert.Equal(0.5f, _audio.Mixer.MusicGain, 3);

        _audio.SoundOn = false;
        Assert.False(_audio.Play(Dc("muted", 0.5f)));
        _audio.SoundOn = true;
        _audio.Play(Dc("held", 0.5f));
        _audio.Suspended = true;
        Assert.Equal(0, _audio.Mixer.ActiveVoices);   // what played stops at once
        Assert.False(_audio.Play(Dc("during", 0.5f)));
        _host.RunFrames(60);
        Assert.Equal(0f, _audio.Mixer.MusicGain);
        // The hold ends with the music switched off, so the gain has to stay at zero: lifting one
        // of the two reasons for silence is not enough.
        _audio.Suspended = false;
        _audio.MusicOn = false;
        _host.RunFrames(60);
        Assert.Equal(0f, _audio.Mixer.MusicGain);
        _audio.MusicOn = true;
        _host.RunFrames(60);
        Assert.Equal(0.5f, _audio.Mixer.MusicGain, 3);

        // Both calls returned false, and only the log tells the reasons apart.
        Assert.Equal(SoundOutcome.Muted, _audio.Requests.Of("muted").Single().Outcome);
        Assert.Equal(SoundOutcome.Suspended, _audio.Requests.Of("during").Single().Outcome);
    }

    [Fact]
    public void A_sound_to_the_listeners_right_is_louder_on_the_right_and_distance_softens_it()
    {
        var ear = new GameObject("Ear").AddComponent<AudioListener>();
        _host.Step();
        var clip = Dc("placed", 0.5f);
        _audio.RetriggerSeconds = 0f;
        _audio.PlayAt(clip, new Vector3(8f, 0f, 0f));   // as far to the side as the listener pans
        // Samples alternate left and right, so 100 and 101 are the two sides of the same moment.
        // The clip is constant, which makes one pair enough to compare.
        var buffer = new float[200];
        _audio.Render(buffer);
        Assert.True(buffer[101] > buffer[100] * 2f, $"left {buffer[100]}, right {buffer[101]}");
        // Straight ahead, so the pan is zero and the drop in volume comes from distance alone. It
        // is the second request under this name, hence index 1.
        _audio.PlayAt(clip, new Vector3(0f, 0f, 60f));
        var far = _audio.Requests.Of("placed")[1];
        Assert.Equal(0f, far.Pan, 3);
        Assert.True(far.Volume < 0.3f, $"volume {far.Volume}");
        GameObject.Destroy(ear.GameObject);
    }

    [Fact]
    public void Mixing_and_requesting_in_a_frame_allocate_nothing()
    {
        _audio.RetriggerSeconds = 0f;
        _audio.Music = Dc("loop", 1f);
        // The test calls Render itself, taking the part of the device.
        _audio.DevicePulls = true;
        var clips = new[] { Dc("a", 0.5f), Dc("b", 0.5f), Dc("c", 0.5f) };
        var buffer = new float[735 * 2];
        // Three requests a frame against four voices: from the second frame on the limit is
        // reached, so the measurement covers that path too. The clips and the buffer are made
        // outside, or they would count as allocations of the frame.
        void Frame()
        {
            foreach (var c in clips) _audio.PlayAt(c, new Vector3(1f, 0f, 0f), 0.8f, 1.1f);
            _audio.Render(buffer);
            _audio.EndFrame();
        }
        // Runs the frame before measuring, so that what is allocated only on first use stays out
        // of the count.
        for (int i = 0; i < 10; i++) Frame();
        // The runtime itself may allocate on this thread now and then in a full run (once in six runs, 824 B); an
        // allocation of ours shows in every window, so the quietest of three must be empty.
        long least = long.MaxValue;
        // Stops early once a window has measured zero, since the minimum cannot get lower.
        for (int window = 0; window < 3 && least > 0; window++)
        {
            // The counter covers the current thread only, which works because Frame does its
            // mixing and requesting in direct calls.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_loud_pile_up_bends_below_full_scale_and_silence_stays_silent()
    {
        _audio.RetriggerSeconds = 0f;
        var buffer = new float[64];
        _audio.Render(buffer);
        Assert.All(buffer, s => Assert.Equal(0f, s));
        // Four voices at level 1 add up to 4, or 3.2 after the mixer's 0.8 gain, and must still
        // come out at no more than 1.
        for (int i = 0; i < 4; i++) _audio.Play(Dc("loud", 0.5f, 1f));
        _audio.Render(buffer);
        Assert.All(buffer, s => Assert.InRange(s, 0.9f, 1f));
    }

    [Fact]
    public void The_recording_grows_with_the_frame_clock_when_no_device_pulls()
    {
        var path = Path.Combine(Path.GetTempPath(), "bd-rec-" + Guid.NewGuid().ToString("N"), "a.wav");
        try
        {
            using (var rec = new WavRecorder(path))
            {
                _audio.Recorder = rec;
                _audio.Play(Dc("tone", 0.2f, 0.5f));
                // Sixty frames are one second, so the recorder should hold OutputRate stereo
                // frames; the tolerance of one is for rounding. The tone fills the first 0.2 s and
                // the rest is recorded silence.
                _host.RunFrames(60);
                // Detached while the recorder is still open, so the service does not write to it
                // after the using block has closed it.
                _audio.Recorder = null;
                Assert.InRange(rec.Frames, AudioMixer.OutputRate - 1, AudioMixer.OutputRate + 1);
                Assert.Equal(0.4f, rec.Peak, 2);    // 0.5 at the mixer's 0.8 gain
            }
            var (samples, rate, channels) = WavRecorder.Read(path);
            Assert.Equal((AudioMixer.OutputRate, 2), (rate, channels));
            Assert.InRange(samples.Length, 2 * AudioMixer.OutputRate - 2, 2 * AudioMixer.OutputRate + 2);
            // Index 1000 is the left side of stereo frame 500, well inside the tone, and ^2 is the
            // left side of the last frame, long after it.
            Assert.Equal(0.4f, samples[1000], 2);
            Assert.Equal(0f, samples[^2]);
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }

    [Fact]
    public void A_recording_stops_at_the_formats_limit_with_one_line_a_valid_file_and_the_sound_going_on()
    {
        var path = Path.Combine(Path.GetTempPath(), "bd-rec-" + Guid.NewGuid().ToString("N"), "a.wav");
        var lines = new List<string>();
        void OnLine(LogLevel level, string text) => lines.Add(text);
        // The log event is static, so the finally block has to remove the handler, or it would go
        // on collecting lines from later tests.
        Log.LineWritten += OnLine;
        try
        {
            // A limit of half a second of sound stands in for the 4 GiB of the format.
            const long limit = AudioMixer.OutputRate / 2 * 4;
            var rec = new WavRecorder(path, maxDataBytes: limit);
            _audio.Recorder = rec;
            _audio.Play(Dc("tone", 2f, 0.5f));
            _host.RunFrames(60);
            // The test never clears Recorder: the service drops a full recorder by itself. Half of
            // the 60 frames run after that point, with nothing more added to the file.
            Assert.Null(_audio.Recorder);
            Assert.True(rec.Full);
            Assert.Single(lines, l => l.Contains("4 GiB limit"));
            Assert.Equal(AudioMixer.OutputRate / 2, rec.Frames);
            // The file is whole and says how much it holds; the mixer plays on without it.
            Assert.Equal(AudioMixer.OutputRate, WavRecorder.Read(path).Samples.Length);
            Assert.True(_audio.Play(Dc("more", 0.1f)));
        }
        finally
        {
            Log.LineWritten -= OnLine;
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}

public class SoundDataTests
{
    [Fact]
    public void Wav_files_round_trip_and_clip_beyond_full_scale()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bd-wav-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "sub", "x.wav");   // the directory is made
        try
        {
            using (var rec = new WavRecorder(path, 22050))
            {
                // Two stereo frames, with the last two samples beyond full scale. They are clipped
                // to 1 and −1 in the file, while Peak keeps the largest magnitude before clipping,
                // 3.
                rec.Write(new[] { 0.5f, -0.25f, 1.7f, -3f });
                rec.Write(ReadOnlySpan<float>.Empty);
                Assert.Equal(2, rec.Frames);
                Assert.Equal(3f, rec.Peak);
                // A single sample is half a stereo frame and is refused. The file length checked
                // below shows that it left nothing behind.
                Assert.Throws<ArgumentException>(() => rec.Write(new[] { 0.1f }));
            }
            // A 44-byte header, then four samples of 2 bytes each.
            Assert.Equal(44 + 8, new FileInfo(path).Length);
            var (samples, rate, channels) = WavRecorder.Read(path);
            Assert.Equal((22050, 2), (rate, channels));
            // Rounded because 16-bit storage does not give back 0.5 or −0.25 exactly.
            Assert.Equal(new[] { 0.5f, -0.25f, 1f, -1f }, samples.Select(s => MathF.Round(s, 3)).ToArray());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_recording_that_cannot_be_written_fails_at_once()
    {
        // The temporary file really exists, so its path cannot serve as a directory. The error has
        // to come from the constructor, before any sound is written.
        var file = Path.GetTempFileName();
        try { Assert.ThrowsAny<IOException>(() => new WavRecorder(Path.Combine(file, "a.wav"))); }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// In order: no samples, a NaN, an infinity, a rate that is too low, and a rate of zero. The
    /// last two carry a valid sample, so only the rate can be the reason.
    /// </summary>
    public static TheoryData<int, float[]> BadClips => new()
    {
        { 44100, Array.Empty<float>() },
        { 44100, new[] { 0f, float.NaN } },
        { 44100, new[] { float.PositiveInfinity } },
        { 1000, new[] { 0f } },
        { 0, new[] { 0f } },
    };

    /// <summary>
    /// ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, so the rows need not
    /// agree on the exact type.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadClips))]
    public void Clips_refuse_what_cannot_be_played(int rate, float[] samples) =>
        Assert.ThrowsAny<ArgumentException>(() => new SoundClip("bad", rate, samples));
}
