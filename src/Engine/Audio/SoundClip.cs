namespace Engine.Audio;

/// <summary>
/// A sound as mono samples in -1..1 at its own sample rate. Clips are made once (the game synthesises them) and
/// shared by every request; nothing changes their samples after construction.
/// </summary>
public sealed class SoundClip
{
    private readonly float[] _samples;

    /// <param name="name">What logs and tests call the sound.</param>
    /// <param name="sampleRate">Samples per second, 8000..192000.</param>
    /// <param name="samples">The samples; the clip keeps the array, so the caller must not change it afterwards.</param>
    public SoundClip(string name, int sampleRate, float[] samples)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is < 8000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A clip's sample rate lies between 8000 and 192000.");
        if (samples.Length == 0) throw new ArgumentException("A clip needs at least one sample.", nameof(samples));
        float peak = 0f;
        foreach (var s in samples)
        {
            if (!float.IsFinite(s)) throw new ArgumentException($"The clip '{name}' holds a sample that is not a number.", nameof(samples));
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        Name = name;
        SampleRate = sampleRate;
        _samples = samples;
        Peak = peak;
    }

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>The samples, read-only.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    internal float[] Data => _samples;

    public int Length => _samples.Length;

    /// <summary>Length in seconds at normal pitch.</summary>
    public float Duration => _samples.Length / (float)SampleRate;

    /// <summary>The largest absolute sample.</summary>
    public float Peak { get; }

    public override string ToString() => $"SoundClip({Name}, {Duration:0.000} s)";
}
