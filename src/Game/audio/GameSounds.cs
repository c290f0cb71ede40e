using System.Numerics;
using Engine.Audio;

/// <summary>
/// The game's one-line sound requests, called where things happen. Each does nothing when the game runs without
/// an audio service or before the sound set is made (most tests), so callers never check.
/// </summary>
public static class GameSounds
{
    /// <summary>The opponent's sounds play at this share of the player's volume, so the player's own stand out.</summary>
    public const float OpponentVolume = 0.55f;

    /// <summary>Blade speed (metres a second at the tip) of the fastest swings; slower ones are softer and lower.</summary>
    public const float FullSwingSpeed = 18f;

    /// <summary>Swings slower than this make no sound (a sword settling, not swung).</summary>
    public const float QuietSwingSpeed = 1.5f;

    /// <summary>Blades meeting slower than this make no clash (blades brushing or resting on each other).</summary>
    public const float QuietClashSpeed = 1.2f;

    /// <summary>Ground contacts slower than this make no thud (feet stepping, limbs sliding).</summary>
    public const float QuietThudSpeed = 3f;

    /// <summary>Real seconds between two thuds at least: a body landing touches down with many parts at once.</summary>
    public const float ThudGap = 0.12f;

    private static float _lastThud = float.NegativeInfinity;

    // Its own dice, not the shared generator: how a sound varies must never change how a seeded fight plays.
    private static uint _dice = 0x2545F491u;

    /// <summary>A factor within ±<paramref name="spread"/> of 1, so repeated sounds are never quite the same.</summary>
    private static float Vary(float spread)
    {
        _dice ^= _dice << 13;
        _dice ^= _dice >> 17;
        _dice ^= _dice << 5;
        return 1f + spread * ((_dice >> 8) * (2f / 16777216f) - 1f);
    }

    /// <summary>The set the requests play; made once by <see cref="GameAudio"/> at start-up.</summary>
    public static SoundBank? Bank { get; set; }

    private static AudioService? Service => Bank is null ? null : AudioService.Current;

    /// <summary>A swing whose loudness and pitch follow <paramref name="bladeSpeed"/>; the opponent's is quieter.</summary>
    public static void Swing(Vector3 at, float bladeSpeed, bool player)
    {
        if (Service is not { } audio || !(bladeSpeed >= QuietSwingSpeed)) return;
        float k = Math.Clamp(bladeSpeed / FullSwingSpeed, 0f, 1f);
        float volume = (0.35f + 0.65f * k) * (player ? 1f : OpponentVolume);
        audio.PlayAt(Bank!.Swing, at, volume, (0.8f + 0.45f * k) * Vary(0.04f));
    }

    /// <summary>Blades meeting at <paramref name="speed"/> (their speed towards each other).</summary>
    public static void Clash(Vector3 at, float speed)
    {
        if (Service is not { } audio || !(speed >= QuietClashSpeed)) return;
        float k = Math.Clamp(speed / 10f, 0f, 1f);
        audio.PlayAt(Bank!.Clash, at, 0.45f + 0.55f * k, (0.94f + 0.12f * k) * Vary(0.05f));
    }

    /// <summary>A body, a limb or a blade hitting the ground at <paramref name="speed"/>.</summary>
    public static void Thud(Vector3 at, float speed)
    {
        if (Service is not { } audio || !(speed >= QuietThudSpeed)) return;
        float now = audio.ClockSeconds;
        // A fresh runtime starts its clock again from zero.
        if (now - _lastThud < ThudGap && now >= _lastThud) return;
        _lastThud = now;
        float k = Math.Clamp((speed - QuietThudSpeed) / 6f, 0f, 1f);
        audio.PlayAt(Bank!.Thud, at, 0.3f + 0.7f * k, (0.9f + 0.2f * k) * Vary(0.06f));
    }

    /// <summary>A limb cut off, or with <paramref name="killing"/> the cut that ends the fight.</summary>
    public static void Hit(Vector3 at, bool killing)
    {
        if (Service is not { } audio) return;
        audio.PlayAt(killing ? Bank!.Kill : Bank!.Cut, at, 0.85f);
    }

    /// <summary>An interface sound (picked from the set, e.g. <c>static b => b.Click</c>); it ignores slow motion.</summary>
    public static void Ui(Func<SoundBank, SoundClip> pick, float volume = 1f)
    {
        if (Service is not { } audio) return;
        audio.Play(pick(Bank!), volume);
    }
}
