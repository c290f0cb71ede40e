/// <summary>
/// The rules that keep a duel fair and finite, as named settings: what makes a blade cut, how a tap's lift fades
/// with height, and the pull that ends a stalled fight. Components hold one of these records, starting from here.
/// </summary>
public static class DuelTuning
{
    /// <summary>When a blade's touch counts as a cut.</summary>
    /// <param name="MinSwingSpeed">How fast (m/s) the blade must close on the touched part: a blade shoved along by
    /// the body that ran into it is not a strike.</param>
    /// <param name="SwingWindow">Game time after its holder's last push during which a blade cuts: a blade nobody
    /// swings (it rests, or springs back after a knock) does not.</param>
    /// <param name="ArmingShare">The share of a full push a tap must give to open the swing window: a tap hammered on
    /// top of the last moves the blade but does not keep it cutting.</param>
    public sealed record BladeCut(float MinSwingSpeed, float SwingWindow, float ArmingShare);

    public static readonly BladeCut Cut = new(MinSwingSpeed: 1.0f, SwingWindow: 0.8f, ArmingShare: 0.5f);

    /// <summary>How a tap lifts its fighter. Heights are of the hips above the fighter's feet, for a body of scale 1
    /// (a bigger body's heights grow with it).</summary>
    /// <param name="FullLiftBelow">Below this hip height a tap lifts with its whole upward push.</param>
    /// <param name="NoLiftAbove">From this hip height on a tap pushes sideways only, so fast taps cannot climb.</param>
    /// <param name="QuickTapWithin">Real seconds: a tap this soon after the last one keeps the body's motion and adds
    /// to it, where a slower tap stops the body first.</param>
    /// <param name="QuickTapCarry">The most speed (m/s) any part keeps into a quick tap, so a burst cannot build a
    /// speed without end.</param>
    /// <param name="QuickTapPush">The share of a full push that a tap right on top of the last one gives.</param>
    /// <param name="FullPushAfter">Real seconds after the last tap from which a tap pushes fully; before, its share
    /// grows from <paramref name="QuickTapPush"/> with the square of the wait, so mashing pays less than taps with
    /// intent.</param>
    public sealed record TapLift(float FullLiftBelow, float NoLiftAbove, float QuickTapWithin, float QuickTapCarry, float QuickTapPush,
        float FullPushAfter);

    public static readonly TapLift Lift = new(FullLiftBelow: 1.2f, NoLiftAbove: 2.0f, QuickTapWithin: 0.35f, QuickTapCarry: 2.5f,
        QuickTapPush: 0.1f, FullPushAfter: 0.5f);

    /// <summary>What ends a fight where nobody lands a hit.</summary>
    /// <param name="QuietSeconds">Game time without a hit after which both fighters are drawn toward each other.</param>
    /// <param name="Pull">Acceleration (m/s²) of the draw at its full strength, on every part of a body.</param>
    /// <param name="RampSeconds">The draw grows from nothing to full strength over this long.</param>
    /// <param name="DecideAfterQuiet">Game time without a hit after which the fight is decided: bodies can come to
    /// rest where no blade starts a new touch (a torso on the floor under the other's swings).</param>
    /// <param name="DecideAfterFight">Game time after which any fight still on is decided, so none drags on; a revive
    /// goes on with the same count, so an attempt with its revives stays within it too.</param>
    /// <param name="IdleSeconds">Game time without a push of the player's blade after which the opponent goes for
    /// the player: one who stops playing is beaten by the opponent, not by the clock.</param>
    /// <param name="IdleRampSeconds">An idle player's draw toward the opponent grows to full strength over this long.</param>
    public sealed record StallPull(float QuietSeconds, float Pull, float RampSeconds, float DecideAfterQuiet, float DecideAfterFight,
        float IdleSeconds, float IdleRampSeconds);

    public static readonly StallPull Stall = new(QuietSeconds: 30f, Pull: 3f, RampSeconds: 10f, DecideAfterQuiet: 60f, DecideAfterFight: 120f,
        IdleSeconds: 3f, IdleRampSeconds: 3f);

    /// <summary>What a fight's start and its hazards may decide.</summary>
    /// <param name="OpeningSeconds">Game time after the fighters are released during which no blade or hazard
    /// counts a hit: the fight begins with a move, never with a blow that was already on its way.</param>
    public sealed record FairPlay(float OpeningSeconds);

    public static readonly FairPlay Fair = new(OpeningSeconds: 1f);
}
