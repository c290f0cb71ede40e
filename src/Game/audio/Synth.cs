using Engine.Audio;

/// <summary>The oscillator shapes a tone can take.</summary>
public enum Wave
{
    Sine,
    Triangle,
    Saw,
    Square,
}

/// <summary>
/// A loudness shape over time. <see cref="Perc"/>: a linear rise over the attack, then an exponential fall with the
/// decay's time constant. <see cref="Note"/>: a rise, a steady hold, then an exponential release.
/// </summary>
public readonly record struct Envelope(float Attack, float Hold, float Decay)
{
    public static Envelope Perc(float attack, float decay) => new(attack, 0f, decay);

    public static Envelope Note(float attack, float hold, float release) => new(attack, hold, release);

    public float At(float t)
    {
        if (t < 0f) return 0f;
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Hold) return 1f;
        return MathF.Exp(-(t - Hold) / MathF.Max(Decay, 1e-4f));
    }
}

/// <summary>
/// One layer of a sound being made: a buffer of mono samples with chainable, in-place building steps (oscillators,
/// noise, filters with gliding cut-offs, envelopes, saturation) and a way to mix it into another layer. Every sound
/// of the game is a short recipe of these steps.
/// </summary>
public sealed class Layer
{
    public const int DefaultRate = AudioMixer.OutputRate;

    public Layer(float seconds, int rate = DefaultRate)
    {
        if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A layer lasts longer than zero seconds.");
        Rate = rate;
        Data = new float[Math.Max(1, (int)MathF.Ceiling(seconds * rate))];
    }

    public int Rate { get; }
    public float[] Data { get; }
    public int Length => Data.Length;
    public float Seconds => Data.Length / (float)Rate;

    /// <summary>Adds an oscillator whose frequency glides exponentially from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/> over the layer.</summary>
    public Layer Tone(Wave wave, float fromHz, float toHz, float amp = 1f, float phase = 0f)
    {
        var d = Data;
        // Phase in cycles; the step per sample glides by a constant ratio.
        double step = fromHz / (double)Rate, ratio = Math.Pow(toHz / (double)fromHz, 1.0 / d.Length);
        double p = phase - Math.Floor(phase);
        switch (wave)
        {
            case Wave.Sine:
                for (int i = 0; i < d.Length; i++)
                {
                    d[i] += amp * MathF.Sin((float)p * MathF.Tau);
                    p += step; if (p >= 1.0) p -= 1.0;
                    step *= ratio;
                }
                break;
            case Wave.Triangle:
                for (int i = 0; i < d.Length; i++)
                {
                    float q = (float)p;
                    d[i] += amp * (q < 0.5f ? 4f * q - 1f : 3f - 4f * q);
                    p += step; if (p >= 1.0) p -= 1.0;
                    step *= ratio;
                }
                break;
            case Wave.Saw:
                for (int i = 0; i < d.Length; i++)
                {
                    d[i] += amp * (2f * (float)p - 1f);
                    p += step; if (p >= 1.0) p -= 1.0;
                    step *= ratio;
                }
                break;
            default:
                for (int i = 0; i < d.Length; i++)
                {
                    d[i] += p < 0.5 ? amp : -amp;
                    p += step; if (p >= 1.0) p -= 1.0;
                    step *= ratio;
                }
                break;
        }
        return this;
    }

    /// <summary>Adds a sum of sine partials at <paramref name="baseHz"/> times each ratio, each with its own level and
    /// exponential decay: the ring of struck metal when the ratios are not whole numbers.</summary>
    public Layer Partials(float baseHz, ReadOnlySpan<(float Ratio, float Amp, float Decay)> partials)
    {
        var d = Data;
        foreach (var (ratio, amp, decay) in partials)
        {
            double step = baseHz * ratio / (double)Rate;
            if (step >= 0.5) continue; // above the Nyquist limit it would fold back as noise
            // Rotating a phasor is far cheaper than a sine per sample.
            double c = Math.Cos(2 * Math.PI * step), s = Math.Sin(2 * Math.PI * step);
            double x = 0, y = 1;
            double g = amp, fall = Math.Exp(-1.0 / (Math.Max(decay, 1e-4f) * Rate));
            for (int i = 0; i < d.Length; i++)
            {
                d[i] += (float)(x * g);
                double nx = x * c + y * s;
                y = y * c - x * s;
                x = nx;
                g *= fall;
                if (g < 1e-5) break;
            }
        }
        return this;
    }

    /// <summary>Adds white noise from a fixed seed (the same recipe makes the same sound).</summary>
    public Layer Noise(float amp = 1f, uint seed = 1)
    {
        uint state = seed == 0 ? 0x9E3779B9u : seed;
        var d = Data;
        for (int i = 0; i < d.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            d[i] += amp * ((state >> 8) * (2f / 16777216f) - 1f);
        }
        return this;
    }

    /// <summary>One-pole low-pass whose cut-off glides exponentially over the layer.</summary>
    public Layer LowPass(float fromHz, float toHz)
    {
        var d = Data;
        var glide = new Glide(fromHz, toHz, d.Length);
        float y = 0f, a = 0f;
        for (int i = 0; i < d.Length; i++)
        {
            if ((i & (CoefficientStride - 1)) == 0) a = OnePole(glide.At(i));
            y += a * (d[i] - y);
            d[i] = y;
        }
        return this;
    }

    /// <summary>One-pole high-pass whose cut-off glides exponentially over the layer.</summary>
    public Layer HighPass(float fromHz, float toHz)
    {
        var d = Data;
        var glide = new Glide(fromHz, toHz, d.Length);
        float low = 0f, a = 0f;
        for (int i = 0; i < d.Length; i++)
        {
            if ((i & (CoefficientStride - 1)) == 0) a = OnePole(glide.At(i));
            low += a * (d[i] - low);
            d[i] -= low;
        }
        return this;
    }

    /// <summary>State-variable band-pass (resonance <paramref name="q"/>) whose centre glides exponentially.</summary>
    public Layer BandPass(float fromHz, float toHz, float q = 2f)
    {
        var d = Data;
        var glide = new Glide(fromHz, toHz, d.Length);
        float low = 0f, band = 0f, k = 0f, damp = 1f / MathF.Max(q, 0.5f);
        for (int i = 0; i < d.Length; i++)
        {
            // Above a sixth of the rate this filter turns unstable; the centre is held below it.
            if ((i & (CoefficientStride - 1)) == 0) k = 2f * MathF.Sin(MathF.PI * MathF.Min(glide.At(i), Rate / 6f) / Rate);
            low += k * band;
            float high = d[i] - low - damp * band;
            band += k * high;
            d[i] = band;
        }
        return this;
    }

    /// <summary>Multiplies the layer by <paramref name="envelope"/>, starting at <paramref name="offset"/> seconds
    /// (silent before it).</summary>
    public Layer Shape(Envelope envelope, float offset = 0f)
    {
        var d = Data;
        int start = Math.Clamp((int)MathF.Ceiling(offset * Rate), 0, d.Length);
        int rise = Math.Min(d.Length, start + (int)(envelope.Attack * Rate));
        int hold = Math.Min(d.Length, rise + (int)(envelope.Hold * Rate));
        Array.Clear(d, 0, start);
        for (int i = start; i < rise; i++) d[i] *= (i - start) / (envelope.Attack * Rate);
        // The fall multiplies by a constant per sample: the same curve as the exponential, without one per sample.
        double g = 1.0, fall = Math.Exp(-1.0 / (Math.Max(envelope.Decay, 1e-4f) * Rate));
        for (int i = hold; i < d.Length; i++)
        {
            d[i] *= (float)g;
            g *= fall;
        }
        return this;
    }

    /// <summary>Soft saturation: louder and rounder, never beyond ±1.</summary>
    public Layer Drive(float amount)
    {
        var d = Data;
        float norm = 1f / MathF.Tanh(amount);
        for (int i = 0; i < d.Length; i++) d[i] = MathF.Tanh(d[i] * amount) * norm;
        return this;
    }

    /// <summary>Scales the layer so its largest sample is <paramref name="peak"/>.</summary>
    public Layer Normalize(float peak)
    {
        float max = 0f;
        foreach (var s in Data) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return this;
        float g = peak / max;
        var d = Data;
        for (int i = 0; i < d.Length; i++) d[i] *= g;
        return this;
    }

    /// <summary>Short linear fades at both ends so the sound never starts or stops with a click.</summary>
    public Layer Fade(float inSeconds = 0.002f, float outSeconds = 0.01f)
    {
        var d = Data;
        int a = Math.Min(d.Length, (int)(inSeconds * Rate)), b = Math.Min(d.Length, (int)(outSeconds * Rate));
        for (int i = 0; i < a; i++) d[i] *= i / (float)a;
        for (int i = 0; i < b; i++) d[d.Length - 1 - i] *= i / (float)b;
        return this;
    }

    /// <summary>Adds this layer into <paramref name="target"/> from <paramref name="atSeconds"/> on, times
    /// <paramref name="gain"/>; with <paramref name="wrap"/> what runs past the end continues at the start (loops).</summary>
    public Layer MixInto(Layer target, float atSeconds, float gain = 1f, bool wrap = false)
    {
        if (target.Rate != Rate) throw new ArgumentException("Layers mixed together share one sample rate.", nameof(target));
        var src = Data;
        var dst = target.Data;
        int start = (int)MathF.Round(atSeconds * Rate);
        for (int i = 0; i < src.Length; i++)
        {
            int j = start + i;
            if (j >= dst.Length)
            {
                if (!wrap) break;
                j %= dst.Length;
            }
            if (j >= 0) dst[j] += src[i] * gain;
        }
        return this;
    }

    public SoundClip ToClip(string name) => new(name, Rate, Data);

    // Filter coefficients follow a glide every few samples; a cut-off cannot be heard moving faster than that.
    private const int CoefficientStride = 16;

    private float OnePole(float hz) => 1f - MathF.Exp(-MathF.Tau * hz / Rate);

    /// <summary>An exponential glide between two frequencies over a number of samples.</summary>
    private readonly struct Glide(float fromHz, float toHz, int length)
    {
        private readonly float _log = MathF.Log(toHz / fromHz) / Math.Max(length, 1);

        public float At(int i) => fromHz * MathF.Exp(_log * i);
    }
}

/// <summary>Musical pitches.</summary>
public static class Pitch
{
    /// <summary>Frequency of MIDI note <paramref name="note"/> (69 = A 440 Hz).</summary>
    public static float Hz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);
}
