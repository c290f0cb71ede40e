namespace Engine.Audio;

/// <summary>
/// Mixes a fixed number of sound voices and one music loop into interleaved stereo floats at
/// <see cref="OutputRate"/>. Voices that follow the time scale are resampled by the follow factor each block, so a
/// sound already playing slows down with the game. No allocation after construction.
/// </summary>
public sealed class AudioMixer
{
    public const int OutputRate = 44100;

    /// <summary>Seconds the music takes to fade from silent to full (and back).</summary>
    public const float MusicFadeSeconds = 0.6f;

    private struct Voice
    {
        public SoundClip? Clip;
        public double Position;
        public double BaseStep;
        public float Left, Right;
        public float Volume;
        public bool Follow;
    }

    private readonly Voice[] _voices;
    private SoundClip? _music;
    private double _musicPosition;
    private float _musicGain;

    public AudioMixer(int maxVoices)
    {
        if (maxVoices < 1) throw new ArgumentOutOfRangeException(nameof(maxVoices), maxVoices, "The mixer needs at least one voice.");
        _voices = new Voice[maxVoices];
    }

    public int MaxVoices => _voices.Length;

    /// <summary>Voices sounding now.</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (ref readonly var v in _voices.AsSpan())
                if (v.Clip is not null) n++;
            return n;
        }
    }

    /// <summary>The loop under everything, or null for none; a different loop starts from its beginning.</summary>
    public SoundClip? Music
    {
        get => _music;
        set
        {
            if (ReferenceEquals(value, _music)) return;
            _music = value;
            _musicPosition = 0;
        }
    }

    /// <summary>The level the music fades towards (0..1).</summary>
    public float MusicTarget { get; set; }

    /// <summary>The music's level right now.</summary>
    public float MusicGain => _musicGain;

    /// <summary>Gain on the whole mix.</summary>
    public float MasterGain { get; set; } = 0.8f;

    /// <summary>
    /// Starts <paramref name="clip"/>. When every voice is busy, the voice with the least left to give (its volume
    /// times the part still to play) gives way, unless the new sound is quieter still; then nothing starts and this
    /// returns false.
    /// </summary>
    public bool Start(SoundClip clip, float volume, float pitch, float pan, bool followTimeScale)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int slot = -1;
        float weakest = float.MaxValue;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Clip is null) { slot = i; break; }
            float left = v.Volume * (float)(1.0 - v.Position / v.Clip.Length);
            if (left < weakest) { weakest = left; slot = i; }
        }
        if (_voices[slot].Clip is not null && volume <= weakest) return false;

        pan = Math.Clamp(pan, -1f, 1f);
        _voices[slot] = new Voice
        {
            Clip = clip,
            Position = 0,
            BaseStep = clip.SampleRate / (double)OutputRate * pitch,
            Volume = volume,
            Left = volume * MathF.Min(1f, 1f - pan),
            Right = volume * MathF.Min(1f, 1f + pan),
            Follow = followTimeScale,
        };
        return true;
    }

    /// <summary>Silences every voice (the music keeps its place).</summary>
    public void StopAll()
    {
        for (int i = 0; i < _voices.Length; i++) _voices[i] = default;
    }

    /// <summary>
    /// Fills <paramref name="stereo"/> (left, right, left, ...) with the next frames of the mix. Voices that follow
    /// the time scale play at <paramref name="follow"/> times their pitch.
    /// </summary>
    public void Mix(Span<float> stereo, float follow)
    {
        if ((stereo.Length & 1) != 0) throw new ArgumentException("A stereo buffer holds an even number of samples.", nameof(stereo));
        stereo.Clear();
        int frames = stereo.Length / 2;
        for (int vi = 0; vi < _voices.Length; vi++)
        {
            ref var v = ref _voices[vi];
            if (v.Clip is null) continue;
            var data = v.Clip.Data;
            int last = data.Length - 1;
            double pos = v.Position;
            double step = v.Follow ? v.BaseStep * follow : v.BaseStep;
            float l = v.Left, r = v.Right;
            bool done = false;
            for (int i = 0; i < frames; i++)
            {
                int idx = (int)pos;
                if (idx >= last) { done = true; break; }
                float a = data[idx];
                float s = a + (data[idx + 1] - a) * (float)(pos - idx);
                stereo[2 * i] += s * l;
                stereo[2 * i + 1] += s * r;
                pos += step;
            }
            if (done || (int)pos >= last) v = default;
            else v.Position = pos;
        }
        MixMusic(stereo, frames);
        Limit(stereo, MasterGain);
    }

    /// <summary>Moves every voice and the music on by <paramref name="frames"/> without producing sound (a run that
    /// neither plays nor records still retires its voices on time).</summary>
    public void Advance(int frames, float follow)
    {
        if (frames <= 0) return;
        for (int vi = 0; vi < _voices.Length; vi++)
        {
            ref var v = ref _voices[vi];
            if (v.Clip is null) continue;
            v.Position += (v.Follow ? v.BaseStep * follow : v.BaseStep) * frames;
            if ((int)v.Position >= v.Clip.Length - 1) v = default;
        }
        float fade = frames / (MusicFadeSeconds * OutputRate);
        _musicGain = Approach(_musicGain, _music is null ? 0f : MusicTarget, fade);
        if (_music is { } m)
            _musicPosition = (_musicPosition + m.SampleRate / (double)OutputRate * frames) % m.Length;
    }

    private void MixMusic(Span<float> stereo, int frames)
    {
        var m = _music;
        float target = m is null ? 0f : MusicTarget;
        float perFrame = 1f / (MusicFadeSeconds * OutputRate);
        if (m is null)
        {
            _musicGain = Approach(_musicGain, 0f, perFrame * frames);
            return;
        }
        var data = m.Data;
        int n = data.Length;
        double pos = _musicPosition;
        double step = m.SampleRate / (double)OutputRate;
        float gain = _musicGain;
        for (int i = 0; i < frames; i++)
        {
            gain = Approach(gain, target, perFrame);
            if (gain > 0f)
            {
                int idx = (int)pos;
                float a = data[idx];
                float b = data[idx + 1 < n ? idx + 1 : 0];
                float s = (a + (b - a) * (float)(pos - idx)) * gain;
                stereo[2 * i] += s;
                stereo[2 * i + 1] += s;
            }
            pos += step;
            if (pos >= n) pos -= n;
        }
        _musicPosition = pos;
        _musicGain = gain;
    }

    private static float Approach(float value, float target, float delta) =>
        value < target ? MathF.Min(target, value + delta) : MathF.Max(target, value - delta);

    // Soft knee above 0.8 so a pile-up of loud sounds bends instead of clipping hard.
    private static void Limit(Span<float> stereo, float gain)
    {
        const float knee = 0.8f, room = 1f - knee;
        for (int i = 0; i < stereo.Length; i++)
        {
            float x = stereo[i] * gain;
            float ax = MathF.Abs(x);
            if (ax > knee) x = MathF.CopySign(knee + room * MathF.Tanh((ax - knee) / room), x);
            stereo[i] = x;
        }
    }
}
