namespace BladeDuel.Bench;

/// <summary>What measured rounds of the fight step add up to: the anchor's µs per step and the game's measures, kept
/// for their medians, with the game's frames and bytes summed.</summary>
public sealed class StepTally
{
    public readonly List<double> Anchor = new(), Game = new(), Jitter = new(), Frame = new();
    public long Frames, AllocatingFrames, Bytes, JitterBytes, Animations, OursAllocatingFrames;

    public void Add(StepMeasure m)
    {
        Game.Add(m.MicrosPerStep);
        Jitter.Add(m.JitterMicrosPerStep);
        Frame.Add(m.MicrosPerFrame);
        Frames += m.Frames;
        AllocatingFrames += m.AllocatingFrames;
        Bytes += m.Bytes;
        JitterBytes += m.JitterBytes;
        Animations += m.Animations;
        OursAllocatingFrames += m.OursAllocatingFrames;
    }

    public double FrameMicros => Median(Frame);

    /// <summary>The lowest and highest ratio of a single round (the game's step over the anchor's in that round).</summary>
    public (double Low, double High) RatioSpread()
    {
        double low = double.MaxValue, high = 0;
        for (int i = 0; i < Math.Min(Anchor.Count, Game.Count); i++)
        {
            double r = Game[i] / Anchor[i];
            low = Math.Min(low, r);
            high = Math.Max(high, r);
        }
        return high == 0 ? (0, 0) : (low, high);
    }
    public double BytesPerFrame => PerFrame(Bytes);
    public double JitterBytesPerFrame => PerFrame(JitterBytes);

    /// <summary>"anchor … µs/step, game … µs/step (Jitter's step …, ours …), ratio …" from the medians.</summary>
    public string StepLine()
    {
        double anchor = Median(Anchor), game = Median(Game), jitter = Median(Jitter);
        return $"anchor {anchor:0.0} µs/step, game {game:0.0} µs/step (Jitter's step {jitter:0.0}, ours {game - jitter:0.0}), ratio {game / anchor:0.00}";
    }

    /// <summary>The summary line of one kind of level: "fight step level N: anchor …; game frames … µs/frame, … B/frame,
    /// K of M frames allocated".</summary>
    public string SummaryLine(int level) =>
        $"fight step level {level}: {StepLine()}; game frames {FrameMicros:0.0} µs/frame, {BytesPerFrame:0.0} B/frame, " +
        $"{AllocatingFrames} of {Frames} frames allocated";

    private double PerFrame(long bytes) => bytes / (double)Math.Max(1, Frames);

    internal static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
