using System.Numerics;

namespace Engine.Audio;

/// <summary>
/// The game's sound: requests with volume and pitch, the sound and music switches, the hold while an ad is open, a
/// limit on voices and on retriggers, the listener's placement, and a mixer that either a sound device pulls from
/// (<see cref="Render"/>) or the frame clock advances (headless runs and tests, optionally recording to a WAV file).
/// It never touches a device itself. Requests and mixing allocate nothing.
/// </summary>
public sealed class AudioService
{
    /// <summary>Default limit on sounds playing at once.</summary>
    public const int DefaultMaxVoices = 16;

    /// <summary>Default window in which the same clip requested again plays once (seconds of real time).</summary>
    public const float DefaultRetriggerSeconds = 0.03f;

    private static AudioService? _current;

    private readonly Runtime _runtime;
    private readonly AudioMixer _mixer;
    private readonly Dictionary<SoundClip, float> _lastStart = new(ReferenceEqualityComparer.Instance);
    private readonly float[] _scratch = new float[1024 * 2];
    private double _pendingFrames;
    private bool _installed;
    private bool _suspended;
    private float _musicVolume = 0.5f;
    private bool _musicOn = true;

    public AudioService(Runtime runtime, int maxVoices = DefaultMaxVoices)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _mixer = new AudioMixer(maxVoices);
    }

    /// <summary>The service of the current runtime, or null when it has none (sound requests then do nothing).</summary>
    public static AudioService? Current =>
        _current is { } s && Runtime.HasCurrent && ReferenceEquals(s._runtime, Runtime.Current) ? s : null;

    /// <summary>Makes this the current service and advances it at the end of every frame of its runtime.</summary>
    public AudioService Install()
    {
        if (!_installed)
        {
            _installed = true;
            _runtime.FrameEnded += EndFrame;
        }
        _current = this;
        return this;
    }

    /// <summary>Stops advancing with the frames and stops being current.</summary>
    public void Uninstall()
    {
        if (_installed) _runtime.FrameEnded -= EndFrame;
        _installed = false;
        if (ReferenceEquals(_current, this)) _current = null;
    }

    public AudioMixer Mixer => _mixer;

    /// <summary>What the game asked for, newest last.</summary>
    public SoundRequestLog Requests { get; } = new();

    /// <summary>Sound effects on (the "Sound" switch).</summary>
    public bool SoundOn { get; set; } = true;

    /// <summary>Music on (the "Music" switch).</summary>
    public bool MusicOn
    {
        get => _musicOn;
        set { _musicOn = value; UpdateMusicTarget(); }
    }

    /// <summary>Holds all sound (an ad is open): sounds playing stop, new ones are refused, the music fades out.</summary>
    public bool Suspended
    {
        get => _suspended;
        set
        {
            if (value && !_suspended) _mixer.StopAll();
            _suspended = value;
            UpdateMusicTarget();
        }
    }

    /// <summary>The same clip requested again within this many real seconds plays once.</summary>
    public float RetriggerSeconds { get; set; } = DefaultRetriggerSeconds;

    /// <summary>The pitch sounds that follow the time scale fall to when the game is (nearly) frozen.</summary>
    public float SlowestPitch { get; set; } = 0.45f;

    /// <summary>The loop under everything (null for none).</summary>
    public SoundClip? Music
    {
        get => _mixer.Music;
        set => _mixer.Music = value;
    }

    /// <summary>The music's level while it is allowed to play (0..1).</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set { _musicVolume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); UpdateMusicTarget(); }
    }

    /// <summary>True while a sound device pulls the mix through <see cref="Render"/>; the frame clock then leaves the
    /// mixer alone.</summary>
    public bool DevicePulls { get; set; }

    /// <summary>Receives everything that is mixed, when set.</summary>
    public WavRecorder? Recorder { get; set; }

    /// <summary>The pitch factor of sounds that follow the time scale at <paramref name="timeScale"/>: 1 at normal
    /// speed, falling linearly to <see cref="SlowestPitch"/> as the game freezes, at most 1.5 when it runs fast.</summary>
    public float FollowFactor(float timeScale)
    {
        if (!float.IsFinite(timeScale)) return 1f;
        if (timeScale >= 1f) return MathF.Min(timeScale, 1.5f);
        float t = MathF.Max(timeScale, 0f);
        return SlowestPitch + (1f - SlowestPitch) * t;
    }

    /// <summary>
    /// Asks for <paramref name="clip"/> at <paramref name="volume"/> (0..1) and <paramref name="pitch"/> (1 normal;
    /// also the speed). A sound that follows the time scale plays lower and slower while the game is slowed, and keeps
    /// following it while it plays. Returns true when a voice plays it.
    /// </summary>
    public bool Play(SoundClip clip, float volume = 1f, float pitch = 1f, bool followTimeScale = false, float pan = 0f) =>
        Request(clip, volume, pitch, followTimeScale, pan);

    /// <summary>As <see cref="Play"/>, placed at a world position against the active listener.</summary>
    public bool PlayAt(SoundClip clip, Vector3 position, float volume = 1f, float pitch = 1f, bool followTimeScale = true)
    {
        float pan = 0f;
        if (AudioListener.Active is { } listener)
        {
            var (p, gain) = listener.Place(position);
            pan = p;
            volume *= gain;
        }
        return Request(clip, volume, pitch, followTimeScale, pan);
    }

    private bool Request(SoundClip clip, float volume, float pitch, bool follow, float pan)
    {
        ArgumentNullException.ThrowIfNull(clip);
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 4f) : 1f;
        pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
        float now = _runtime.Clock.UnscaledTime;
        float startPitch = follow ? pitch * FollowFactor(_runtime.Clock.TimeScale) : pitch;

        SoundOutcome outcome;
        if (_suspended) outcome = SoundOutcome.Suspended;
        else if (!SoundOn) outcome = SoundOutcome.Muted;
        else if (_lastStart.TryGetValue(clip, out var last) && now - last < RetriggerSeconds && now >= last) outcome = SoundOutcome.Retriggered;
        else if (volume <= 0f || !_mixer.Start(clip, volume, pitch, pan, follow)) outcome = SoundOutcome.NoVoice;
        else
        {
            outcome = SoundOutcome.Played;
            _lastStart[clip] = now;
        }
        Requests.Add(new SoundRequest(clip, volume, startPitch, pan, follow, now, outcome));
        return outcome == SoundOutcome.Played;
    }

    /// <summary>Real seconds the runtime has run (the clock a device's mixing keeps pace with).</summary>
    public float ClockSeconds => _runtime.Clock.UnscaledTime;

    /// <summary>The follow factor of the runtime's time scale now.</summary>
    public float CurrentFollowFactor => FollowFactor(_runtime.Clock.TimeScale);

    /// <summary>Mixes the next frames into <paramref name="stereo"/> for a device (and the recorder, if any).</summary>
    public void Render(Span<float> stereo)
    {
        _mixer.Mix(stereo, CurrentFollowFactor);
        Record(stereo);
    }

    // A recording that cannot go on (a full disk, the format's limit) stops with one line; the sound plays on.
    private void Record(ReadOnlySpan<float> stereo)
    {
        if (Recorder is not { } recorder) return;
        try
        {
            recorder.Write(stereo);
            if (recorder.Full)
                StopRecording(recorder, $"The sound recording {recorder.Path} reached the WAV format's 4 GiB limit ({recorder.Seconds:0} s); it stops there and play goes on.");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            StopRecording(recorder, $"The sound recording {recorder.Path} cannot be written ({e.Message}); it stops and play goes on.");
        }
    }

    private void StopRecording(WavRecorder recorder, string line)
    {
        Recorder = null;
        Log.Warning(line);
        try { recorder.Dispose(); }
        catch (IOException) { }
    }

    /// <summary>One frame's worth of time for the mixer when no device pulls: mixed into the recorder when there is
    /// one, else the voices just move on.</summary>
    public void EndFrame()
    {
        if (DevicePulls) return;
        _pendingFrames += _runtime.Clock.UnscaledDeltaTime * (double)AudioMixer.OutputRate;
        int frames = (int)_pendingFrames;
        _pendingFrames -= frames;
        if (frames <= 0) return;
        float follow = CurrentFollowFactor;
        if (Recorder is not null)
        {
            while (frames > 0)
            {
                int n = Math.Min(frames, _scratch.Length / 2);
                var block = _scratch.AsSpan(0, n * 2);
                _mixer.Mix(block, follow);
                Record(block);
                frames -= n;
            }
        }
        else _mixer.Advance(frames, follow);
    }

    private void UpdateMusicTarget() => _mixer.MusicTarget = _musicOn && !_suspended ? _musicVolume : 0f;
}
