using System.Numerics;
using Engine;

/// <summary>
/// A player stand-in for the balance lab: one tap in the menu starts the fight, then the bot's own way of tapping.
/// Taps go through the runtime's input like the window's. Each bot rolls its own dice, so the same seed plays the
/// same duel.
/// </summary>
public abstract class LabBot : Behaviour
{
    /// <summary>The bots the lab knows, by the name the command line uses.</summary>
    public static readonly string[] Names = { "random", "passive", "spammer", "aimer" };

    protected RandomSource Dice = new(1);
    private float _menuWait = 0.5f;

    /// <summary>Taps made during the fight.</summary>
    public int FightTaps { get; private set; }

    /// <summary>Adds the bot called <paramref name="name"/> to <paramref name="go"/>; throws on an unknown name.</summary>
    public static LabBot Add(GameObject go, string name, int seed)
    {
        LabBot bot = name switch
        {
            "random" => go.AddComponent<RandomLabBot>(),
            "passive" => go.AddComponent<PassiveLabBot>(),
            "spammer" => go.AddComponent<SpammerLabBot>(),
            "aimer" => go.AddComponent<AimerLabBot>(),
            _ => throw new ArgumentException($"There is no lab bot called '{name}'; the bots are {string.Join(", ", Names)}."),
        };
        bot.Dice = new RandomSource(seed);
        return bot;
    }

    public override void Update()
    {
        var gm = GameManager.Existing;
        if (gm is null) return;
        if (gm.state == EGameState.MainMenu)
        {
            _menuWait -= Time.unscaledDeltaTime;
            if (_menuWait > 0f) return;
            _menuWait = 1f;
            Tap(0, 0.62f);
            return;
        }
        if (gm.state != EGameState.Fight || FightManager.Existing is not { } fm) return;
        if (fm.fighters.Length < 2 || fm.fighters[0].sword is not { Enabled: true }) return;
        Play(fm);
    }

    /// <summary>One frame of the fight: tap with <see cref="TapSide"/> or wait.</summary>
    protected abstract void Play(FightManager fight);

    /// <summary>A tap on the left (-1) or right (1) half of the screen.</summary>
    protected void TapSide(int side)
    {
        FightTaps++;
        Tap(side, 0.7f);
    }

    private static void Tap(int side, float y)
    {
        float x = side < 0 ? 0.25f : side > 0 ? 0.75f : 0.5f;
        Runtime.Current.InjectPointerPress(new Vector2(Input.ScreenWidth * x, Input.ScreenHeight * y));
    }
}

/// <summary>Taps like the opponent brain and the autoplay bot: a side at random, or a short pause.</summary>
public sealed class RandomLabBot : LabBot
{
    public float delay = 0.9f;
    private float _timer = 0.4f;

    protected override void Play(FightManager fight)
    {
        // Game time, like the opponent's rhythm.
        _timer -= Time.deltaTime;
        if (_timer > 0f) return;
        int roll = Dice.Range(1, 6);
        if (roll <= 2) { TapSide(-1); _timer = delay; }
        else if (roll == 3) _timer = Dice.Range(0.5f, 1.75f);
        else { TapSide(1); _timer = delay; }
    }
}

/// <summary>Starts the fight and never taps again.</summary>
public sealed class PassiveLabBot : LabBot
{
    protected override void Play(FightManager fight) { }
}

/// <summary>Hammers one side 4 to 7 times a second in bursts, with short breaks between them.</summary>
public sealed class SpammerLabBot : LabBot
{
    private float _timer = 0.3f;
    private int _left;
    private int _side = 1;
    private float _interval = 0.2f;

    protected override void Play(FightManager fight)
    {
        // A fast tapper taps in real time; taps during the slow motion of a hit simply do nothing.
        _timer -= Time.unscaledDeltaTime;
        if (_timer > 0f) return;
        if (_left == 0)
        {
            _left = Dice.Range(4, 13);
            _side = Dice.Range(0, 2) == 0 ? -1 : 1;
            _interval = 1f / Dice.Range(4f, 7f);
        }
        TapSide(_side);
        _left--;
        _timer = _left > 0 ? _interval : Dice.Range(0.2f, 0.8f);
    }
}

/// <summary>
/// A player with intent: taps toward the opponent when its blade can reach it and waits otherwise; when the
/// opponent has stayed out of reach for a while it taps toward it to close in.
/// </summary>
public sealed class AimerLabBot : LabBot
{
    /// <summary>Beyond the blade, how far a swing carries the blade toward the opponent.</summary>
    public float swingReach = 0.7f;
    public float cooldown = 0.55f;
    public float patience = 1.5f;
    private float _timer = 0.3f;
    private float _waited;

    protected override void Play(FightManager fight)
    {
        _timer -= Time.unscaledDeltaTime;
        if (_timer > 0f) return;
        var me = fight.fighters[0];
        var other = fight.fighters[1];
        if (me.hips is null || other.hips is null || me.sword?.RB is not { } blade) return;
        var target = other.hips.Position;
        var grip = blade.position;
        float reach = SwordReach(me.sword) + swingReach;
        int side = target.X < me.hips.Position.X ? -1 : 1;
        if (Vector3.Distance(grip, target) <= reach)
        {
            TapSide(side);
            _timer = cooldown + Dice.Range(0f, 0.25f);
            _waited = 0f;
            return;
        }
        _waited += Time.unscaledDeltaTime;
        if (_waited < patience) return;
        TapSide(side);
        _waited = 0f;
        _timer = cooldown;
    }

    // The blade's length from the grip, as its colliders are built (scaled with the sword).
    private static float SwordReach(SwordController sword)
    {
        float top = 0f;
        foreach (var box in sword.GetComponents<Engine.Physics.BoxCollider>())
            if (!box.isTrigger) top = MathF.Max(top, box.center.Y + box.size.Y * 0.5f);
        return top * sword.Transform.LocalScale.Y;
    }
}
