namespace Engine;

/// <summary>
/// The engine's clocks for the current frame. Game logic reads only these, never the wall clock.
/// Values come from <see cref="Runtime.Current"/>; they advance once per <see cref="Runtime.Tick"/>.
/// </summary>
public static class Time
{
    private static Runtime R => Runtime.Current;

    /// <summary>Scaled seconds of this frame (the fixed step inside <c>FixedUpdate</c>).</summary>
    public static float deltaTime => R.Clock.InFixedStep ? R.Clock.FixedDeltaTime : R.Clock.DeltaTime;

    /// <summary>Real seconds of this frame, unaffected by <see cref="timeScale"/>.</summary>
    public static float unscaledDeltaTime => R.Clock.UnscaledDeltaTime;

    /// <summary>Speed of game time; 1 is normal, 0 freezes scaled clocks. Negative values are clamped to 0.</summary>
    public static float timeScale
    {
        get => R.Clock.TimeScale;
        set => R.Clock.TimeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public static float time => R.Clock.Time;

    /// <summary>Real seconds since the runtime started, as of this frame.</summary>
    public static float unscaledTime => R.Clock.UnscaledTime;

    /// <summary>Real seconds since the runtime started (same clock as <see cref="unscaledTime"/>).</summary>
    public static float realtimeSinceStartup => R.Clock.UnscaledTime;

    /// <summary>Length of one physics step in scaled seconds (default 0.015).</summary>
    public static float fixedDeltaTime
    {
        get => R.Clock.FixedDeltaTime;
        set => R.Clock.FixedDeltaTime = value;
    }

    /// <summary>Real seconds the host has run the runtime, counting frames an overlay held the game still in; for
    /// stamps of the outside world (an ad's cooldown), never for gameplay.</summary>
    public static float hostRealtime => R.Clock.HostTime;

    /// <summary>Frames ticked since the runtime started.</summary>
    public static int frameCount => R.Clock.FrameCount;

    /// <summary>Physics steps run since the runtime started.</summary>
    public static int fixedStepCount => R.Clock.FixedStepCount;
}

/// <summary>The mutable clock state behind <see cref="Time"/>; one per runtime.</summary>
public sealed class ClockState
{
    public const float DefaultFixedDeltaTime = 0.015f;

    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    public float Time;
    public float UnscaledTime;
    public float HostTime;
    public float FixedDeltaTime = DefaultFixedDeltaTime;
    public int FrameCount;
    public int FixedStepCount;
    public bool InFixedStep;
    internal float FixedAccumulator;

    /// <summary>Every value of the clocks, to set a fresh runtime's clocks to where another one's stood (a fight
    /// played again starts at the very time the original did, down to the physics step's leftover).</summary>
    public float[] Snapshot() => new[]
    {
        DeltaTime, UnscaledDeltaTime, TimeScale, Time, UnscaledTime, HostTime, FixedDeltaTime,
        BitConverter.Int32BitsToSingle(FrameCount), BitConverter.Int32BitsToSingle(FixedStepCount), FixedAccumulator,
    };

    /// <summary>Sets the clocks to a <see cref="Snapshot"/>.</summary>
    /// <exception cref="ArgumentException">The values are not a snapshot of this kind.</exception>
    public void Restore(float[] snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (snapshot.Length != 10) throw new ArgumentException($"A clock snapshot has 10 values, not {snapshot.Length}.", nameof(snapshot));
        DeltaTime = snapshot[0];
        UnscaledDeltaTime = snapshot[1];
        TimeScale = snapshot[2];
        Time = snapshot[3];
        UnscaledTime = snapshot[4];
        HostTime = snapshot[5];
        FixedDeltaTime = snapshot[6];
        FrameCount = BitConverter.SingleToInt32Bits(snapshot[7]);
        FixedStepCount = BitConverter.SingleToInt32Bits(snapshot[8]);
        FixedAccumulator = snapshot[9];
        InFixedStep = false;
    }
}
