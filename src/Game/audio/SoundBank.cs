using Engine.Audio;

/// <summary>
/// Every sound of the game, synthesised from the recipes below when the game starts (no recorded samples). Each
/// recipe is a few layers: oscillators and noise, shaped by filters and envelopes, mixed and normalised.
/// </summary>
public sealed class SoundBank
{
    public const string SwingName = "swing", ClashName = "clash", ThudName = "thud", CutName = "cut", KillName = "kill";
    public const string ReadyName = "ready", FightName = "fight", ClickName = "click", PerfectName = "perfect";
    public const string CoinTickName = "coin_tick", CoinLandName = "coin_land", WinName = "win", LoseName = "lose";
    public const string BossDrumName = "boss_drum", SwishName = "swish", MusicName = "music";

    public SoundClip Swing { get; private init; } = null!;
    public SoundClip Clash { get; private init; } = null!;
    public SoundClip Thud { get; private init; } = null!;
    public SoundClip Cut { get; private init; } = null!;
    public SoundClip Kill { get; private init; } = null!;
    public SoundClip Ready { get; private init; } = null!;
    public SoundClip Fight { get; private init; } = null!;
    public SoundClip Click { get; private init; } = null!;
    public SoundClip Perfect { get; private init; } = null!;
    public SoundClip CoinTick { get; private init; } = null!;
    public SoundClip CoinLand { get; private init; } = null!;
    public SoundClip Win { get; private init; } = null!;
    public SoundClip Lose { get; private init; } = null!;
    public SoundClip BossDrum { get; private init; } = null!;
    public SoundClip Swish { get; private init; } = null!;
    public SoundClip Music { get; private init; } = null!;

    /// <summary>Every clip, the music last.</summary>
    public IReadOnlyList<SoundClip> All => new[]
    {
        Swing, Clash, Thud, Cut, Kill, Ready, Fight, Click, Perfect, CoinTick, CoinLand, Win, Lose, BossDrum, Swish, Music,
    };

    /// <summary>Synthesises the whole set.</summary>
    public static SoundBank Create() => new()
    {
        Swing = MakeSwing(),
        Clash = MakeClash(),
        Thud = MakeThud(),
        Cut = MakeCut(),
        Kill = MakeKill(),
        Ready = MakeReady(),
        Fight = MakeFight(),
        Click = MakeClick(),
        Perfect = MakePerfect(),
        CoinTick = MakeCoinTick(),
        CoinLand = MakeCoinLand(),
        Win = MakeWin(),
        Lose = MakeLose(),
        BossDrum = MakeBossDrum(),
        Swish = MakeSwish(),
        Music = MusicLoop.Compose().ToClip(MusicName),
    };

    // A whoosh: noise through a band-pass that rises with the blade, swelling and dying away, over a low rush of air.
    private static SoundClip MakeSwing()
    {
        var s = new Layer(0.34f).Noise(1f, 11).BandPass(600f, 2400f, 1.6f).Shape(Envelope.Perc(0.08f, 0.07f));
        new Layer(0.34f).Noise(1f, 12).LowPass(500f, 180f).Shape(Envelope.Perc(0.06f, 0.08f)).MixInto(s, 0f, 0.5f);
        return s.Normalize(0.75f).Fade().ToClip(SwingName);
    }

    // Two blades: inharmonic sine partials with their own decays (a short metallic ring) on a bright noise tick.
    private static SoundClip MakeClash()
    {
        var s = new Layer(0.9f).Partials(1180f, stackalloc (float, float, float)[]
        {
            (1f, 1f, 0.34f), (1.47f, 0.7f, 0.27f), (2.09f, 0.55f, 0.21f), (2.76f, 0.5f, 0.17f),
            (3.62f, 0.34f, 0.12f), (4.81f, 0.25f, 0.08f), (6.23f, 0.2f, 0.05f),
        });
        new Layer(0.04f).Noise(1f, 21).HighPass(3000f, 3000f).Shape(Envelope.Perc(0.0005f, 0.006f)).MixInto(s, 0f, 0.9f);
        return s.Normalize(0.8f).Fade(0.0005f, 0.02f).ToClip(ClashName);
    }

    // A dull thud: a sine falling from 95 to 42 Hz with a fast decay, and a muffled noise knock.
    private static SoundClip MakeThud()
    {
        var s = new Layer(0.35f).Tone(Wave.Sine, 95f, 42f).Shape(Envelope.Perc(0.002f, 0.07f));
        new Layer(0.1f).Noise(1f, 31).LowPass(900f, 200f).Shape(Envelope.Perc(0.001f, 0.025f)).MixInto(s, 0f, 0.5f);
        return s.Normalize(0.8f).Fade().ToClip(ThudName);
    }

    // A limb cut: a heavy low punch, a slicing hiss, and a wet squelch (resonant band-pass noise falling in pitch).
    private static SoundClip MakeCut() => MakeHit(CutName, 0.6f, 130f, 55f, 0.09f, 0f, 0.12f, 2f, 41);

    // The killing cut: the same, deeper and longer, over a sub boom that rolls on.
    private static SoundClip MakeKill() => MakeHit(KillName, 1.1f, 92f, 32f, 0.2f, 0.7f, 0.2f, 2.5f, 51);

    private static SoundClip MakeHit(string name, float seconds, float punchFrom, float punchTo, float punchDecay,
        float boom, float wetDecay, float drive, uint seed)
    {
        var s = new Layer(seconds).Tone(Wave.Sine, punchFrom, punchTo).Shape(Envelope.Perc(0.002f, punchDecay));
        new Layer(seconds).Noise(1f, seed).LowPass(1800f, 260f).Shape(Envelope.Perc(0.003f, punchDecay * 1.2f)).MixInto(s, 0f, 0.7f);
        new Layer(0.05f).Noise(1f, seed + 1).HighPass(4000f, 4000f).Shape(Envelope.Perc(0.0008f, 0.015f)).MixInto(s, 0f, 0.5f);
        new Layer(seconds - 0.03f).Noise(1f, seed + 2).BandPass(2600f, 420f, 5f).Shape(Envelope.Perc(0.02f, wetDecay)).MixInto(s, 0.03f, 1.4f);
        if (boom > 0f)
            new Layer(seconds).Tone(Wave.Sine, 58f, 30f).Shape(Envelope.Perc(0.01f, 0.35f)).MixInto(s, 0f, boom);
        return s.Drive(drive).Normalize(0.9f).Fade().ToClip(name);
    }

    // "Ready": a soft triangle tone gliding up a fifth with a sine an octave above.
    private static SoundClip MakeReady()
    {
        var s = new Layer(0.45f).Tone(Wave.Triangle, Pitch.Hz(72), Pitch.Hz(79)).Tone(Wave.Sine, Pitch.Hz(84), Pitch.Hz(91), 0.3f)
            .Shape(Envelope.Note(0.01f, 0.16f, 0.09f));
        return s.Normalize(0.5f).Fade().ToClip(ReadyName);
    }

    // "Fight!": a brassy saw chord closing its low-pass, over a kick and a short cymbal crash.
    private static SoundClip MakeFight()
    {
        var s = new Layer(0.9f);
        foreach (int note in stackalloc[] { 48, 55, 60, 64 })
            new Layer(0.9f).Tone(Wave.Saw, Pitch.Hz(note), Pitch.Hz(note)).MixInto(s, 0f, 0.3f);
        s.LowPass(4200f, 700f).Shape(Envelope.Note(0.006f, 0.14f, 0.22f));
        new Layer(0.9f).Noise(1f, 61).HighPass(2500f, 2500f).Shape(Envelope.Perc(0.002f, 0.3f)).MixInto(s, 0f, 0.25f);
        new Layer(0.3f).Tone(Wave.Sine, 110f, 45f).Shape(Envelope.Perc(0.002f, 0.09f)).MixInto(s, 0f, 0.8f);
        return s.Drive(1.5f).Normalize(0.75f).Fade().ToClip(FightName);
    }

    // A button click: a 1.6 kHz blip falling a little, with a tiny tick of noise.
    private static SoundClip MakeClick()
    {
        var s = new Layer(0.06f).Tone(Wave.Sine, 1600f, 1100f).Shape(Envelope.Perc(0.0008f, 0.012f));
        new Layer(0.01f).Noise(1f, 71).HighPass(5000f, 5000f).Shape(Envelope.Perc(0.0003f, 0.003f)).MixInto(s, 0f, 0.3f);
        return s.Normalize(0.45f).Fade(0.0005f, 0.005f).ToClip(ClickName);
    }

    // "Perfect": four quick bells up a major chord (C6 E6 G6 C7), each a few decaying sine partials.
    private static SoundClip MakePerfect()
    {
        var s = new Layer(1f);
        int[] notes = { 84, 88, 91, 96 };
        Span<(float, float, float)> bell = stackalloc (float, float, float)[] { (1f, 1f, 0.3f), (2f, 0.3f, 0.15f), (3f, 0.12f, 0.08f) };
        for (int i = 0; i < notes.Length; i++)
            new Layer(0.7f).Partials(Pitch.Hz(notes[i]), bell).MixInto(s, i * 0.085f);
        return s.Normalize(0.6f).Fade().ToClip(PerfectName);
    }

    // One coin counted: a tiny low-passed square blip at 2.4 kHz.
    private static SoundClip MakeCoinTick()
    {
        var s = new Layer(0.05f).Tone(Wave.Square, 2400f, 2400f).LowPass(6000f, 3000f).Shape(Envelope.Perc(0.0005f, 0.01f));
        return s.Normalize(0.3f).Fade(0.0005f, 0.005f).ToClip(CoinTickName);
    }

    // Coins landing: two struck coin rings (B5 then E6), partials at 1, 2.76 and 5.4 times the note.
    private static SoundClip MakeCoinLand()
    {
        var s = new Layer(0.5f);
        var coin = new (float, float, float)[] { (1f, 1f, 0.22f), (2.76f, 0.45f, 0.1f), (5.4f, 0.2f, 0.05f) };
        new Layer(0.43f).Partials(Pitch.Hz(83), coin).MixInto(s, 0f, 0.8f);
        new Layer(0.43f).Partials(Pitch.Hz(88), coin).MixInto(s, 0.07f, 1f);
        return s.Normalize(0.6f).Fade().ToClip(CoinLandName);
    }

    // The win jingle: C5 E5 G5 C6 up in triangle notes with an octave sine, then the chord held and a bell on top.
    private static SoundClip MakeWin()
    {
        var s = new Layer(1.7f);
        int[] run = { 72, 76, 79, 84 };
        for (int i = 0; i < run.Length; i++)
            Note(Wave.Triangle, run[i], 0.3f, Envelope.Note(0.005f, 0.08f, 0.08f)).MixInto(s, i * 0.12f, 0.8f);
        foreach (int n in run)
            Note(Wave.Triangle, n, 1.2f, Envelope.Note(0.01f, 0.45f, 0.3f)).MixInto(s, 0.5f, 0.45f);
        new Layer(1f).Partials(Pitch.Hz(96), stackalloc (float, float, float)[] { (1f, 1f, 0.4f), (2f, 0.25f, 0.2f) }).MixInto(s, 0.5f, 0.35f);
        return s.Normalize(0.7f).Fade().ToClip(WinName);
    }

    // The lose sting: a low-passed saw stepping down by semitones, the last note sagging in pitch as it fades.
    private static SoundClip MakeLose()
    {
        var s = new Layer(1.5f);
        int[] steps = { 67, 66, 65 };
        for (int i = 0; i < steps.Length; i++)
            Note(Wave.Saw, steps[i], 0.35f, Envelope.Note(0.01f, 0.14f, 0.06f)).LowPass(1800f, 900f).MixInto(s, i * 0.22f, 0.7f);
        new Layer(0.8f).Tone(Wave.Saw, Pitch.Hz(64), Pitch.Hz(64) * 0.93f).LowPass(1500f, 350f)
            .Shape(Envelope.Note(0.01f, 0.3f, 0.2f)).MixInto(s, 0.66f, 0.8f);
        return s.Normalize(0.6f).Fade().ToClip(LoseName);
    }

    // The boss drum: a big low drum (sine 75 to 36 Hz, long decay), its skin's knock, and a rumble under it.
    private static SoundClip MakeBossDrum()
    {
        var s = new Layer(1.5f).Tone(Wave.Sine, 75f, 36f).Shape(Envelope.Perc(0.003f, 0.35f));
        new Layer(0.4f).Tone(Wave.Sine, 150f, 60f).Shape(Envelope.Perc(0.002f, 0.07f)).MixInto(s, 0f, 0.5f);
        new Layer(0.3f).Noise(1f, 81).LowPass(1200f, 150f).Shape(Envelope.Perc(0.001f, 0.05f)).MixInto(s, 0f, 0.6f);
        new Layer(1.5f).Noise(1f, 82).LowPass(220f, 120f).Shape(Envelope.Perc(0.02f, 0.45f)).MixInto(s, 0f, 0.5f);
        return s.Drive(1.8f).Normalize(0.9f).Fade().ToClip(BossDrumName);
    }

    // The screen transition: noise through a band-pass sweeping from 300 Hz to 3.5 kHz as it swells.
    private static SoundClip MakeSwish()
    {
        var s = new Layer(0.55f).Noise(1f, 91).BandPass(300f, 3500f, 1.2f).Shape(Envelope.Perc(0.32f, 0.07f));
        return s.Normalize(0.45f).Fade().ToClip(SwishName);
    }

    private static Layer Note(Wave wave, int note, float seconds, Envelope envelope, int rate = Layer.DefaultRate)
    {
        float hz = Pitch.Hz(note);
        return new Layer(seconds, rate).Tone(wave, hz, hz).Tone(Wave.Sine, hz * 2f, hz * 2f, 0.25f).Shape(envelope);
    }
}
