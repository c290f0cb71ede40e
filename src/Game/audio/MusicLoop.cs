/// <summary>
/// The game's music: an eight-bar loop in A minor at 112 beats a minute (Am F C G, twice, the second time with the
/// tune climbing higher), built from a round bass, a soft pad, a plucked arpeggio and light drums. Notes that ring
/// past the end continue at the start, so the loop is seamless. Each distinct note is made once and reused.
/// </summary>
public static class MusicLoop
{
    public const int Rate = 22050;
    public const float Bpm = 112f;
    public const int Bars = 8;

    public static float Beat => 60f / Bpm;
    public static float Seconds => Bars * 4 * Beat;

    // Chord roots (bass octave) and triads (pad octave), one chord per bar.
    private static readonly int[] Roots = { 45, 41, 48, 43 };
    private static readonly int[][] Triads = { new[] { 57, 60, 64 }, new[] { 57, 60, 65 }, new[] { 55, 60, 64 }, new[] { 55, 59, 62 } };

    // Steps into the chord's tones (an octave above the pad) for the eight eighth-notes of a bar.
    private static readonly int[] ArpFirst = { 0, 1, 2, 1, 0, 2, 1, 2 };
    private static readonly int[] ArpSecond = { 0, 2, 3, 2, 1, 3, 2, 4 };

    public static Layer Compose()
    {
        float beat = Beat;
        var song = new Layer(Seconds, Rate);
        var cache = new Dictionary<(int Kind, int Note), Layer>();
        Layer Made(int kind, int note, Func<Layer> make)
        {
            if (!cache.TryGetValue((kind, note), out var l)) cache[(kind, note)] = l = make();
            return l;
        }

        var kick = new Layer(0.3f, Rate).Tone(Wave.Sine, 120f, 45f).Shape(Envelope.Perc(0.002f, 0.08f));
        var snare = new Layer(0.25f, Rate).Noise(1f, 101).BandPass(1800f, 1400f, 1.2f).Tone(Wave.Sine, 190f, 160f, 0.4f)
            .Shape(Envelope.Perc(0.001f, 0.05f));
        var hat = new Layer(0.06f, Rate).Noise(1f, 102).HighPass(6000f, 6000f).Shape(Envelope.Perc(0.0005f, 0.015f));

        for (int bar = 0; bar < Bars; bar++)
        {
            int chord = bar % 4;
            float t0 = bar * 4 * beat;
            bool second = bar >= 4;

            var pad = Made(0, chord, () => Pad(Triads[chord], 4 * beat + 0.6f));
            pad.MixInto(song, t0, 0.16f, wrap: true);

            int root = Roots[chord];
            int[] bassLine = { root, root, root + 12, root };
            for (int b = 0; b < 4; b++)
            {
                int n = bassLine[b];
                Made(1, n, () => Bass(n, beat * 0.9f)).MixInto(song, t0 + b * beat, 0.42f, wrap: true);
            }

            var arp = second ? ArpSecond : ArpFirst;
            for (int e = 0; e < 8; e++)
            {
                int n = ChordTone(Triads[chord], arp[e]) + 12;
                Made(2, n, () => Pluck(n)).MixInto(song, t0 + e * beat / 2f, 0.14f, wrap: true);
            }

            for (int b = 0; b < 4; b++)
            {
                float t = t0 + b * beat;
                if (b % 2 == 0) kick.MixInto(song, t, 0.5f, wrap: true);
                else snare.MixInto(song, t, 0.16f, wrap: true);
                hat.MixInto(song, t + beat / 2f, 0.07f, wrap: true);
            }
        }
        return song.Normalize(0.8f);
    }

    private static int ChordTone(int[] triad, int step) => triad[step % 3] + 12 * (step / 3);

    private static Layer Bass(int note, float seconds)
    {
        float hz = Pitch.Hz(note);
        return new Layer(seconds + 0.2f, Rate).Tone(Wave.Triangle, hz, hz).Tone(Wave.Sine, hz, hz, 0.6f)
            .Shape(Envelope.Note(0.006f, seconds * 0.7f, 0.06f));
    }

    private static Layer Pad(int[] triad, float seconds)
    {
        var l = new Layer(seconds + 0.5f, Rate);
        foreach (int n in triad)
        {
            float hz = Pitch.Hz(n);
            // Two triangles a few cents apart beat slowly against each other.
            l.Tone(Wave.Triangle, hz * 0.997f, hz * 0.997f, 0.5f).Tone(Wave.Triangle, hz * 1.003f, hz * 1.003f, 0.5f);
        }
        return l.LowPass(1400f, 1400f).Shape(Envelope.Note(0.35f, seconds - 0.55f, 0.25f));
    }

    private static Layer Pluck(int note)
    {
        float hz = Pitch.Hz(note);
        return new Layer(0.45f, Rate).Tone(Wave.Saw, hz, hz, 0.6f).Tone(Wave.Sine, hz, hz)
            .LowPass(3500f, 700f).Shape(Envelope.Perc(0.003f, 0.11f));
    }
}
