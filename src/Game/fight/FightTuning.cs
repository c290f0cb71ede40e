using System.Numerics;

/// <summary>
/// The fight's timings and pushes as named settings, beside the templates they tune. Each component holds one of
/// these records as a setting of its scene object, starting from the defaults here.
/// </summary>
public static class FightTuning
{
    /// <summary>The fight manager's hit sequence and what follows a death; every time here is real time unless it says
    /// game time, so the sequence plays while the game is slowed.</summary>
    /// <param name="CloseUpTime">The camera's move in (and back out) and each ramp of the time scale.</param>
    /// <param name="CameraPullBack">How far the close-up starts behind the camera, so the move in begins with a jolt back.</param>
    /// <param name="CloseUpTurn">How far the camera turns towards the struck limb: halfway keeps both fighters in view.</param>
    /// <param name="EmojiDelay">The wait before the emoji cloud and the slow-down: the cut lands at full speed first.</param>
    /// <param name="SlowTimeScale">The time scale of the slow motion; almost frozen rather than 0, so ragdolls still drift.</param>
    /// <param name="SlowHold">How long the slow motion holds before it ramps back (or the death flow takes over).</param>
    /// <param name="RecoverHold">The wait after the ramp back before the next hit can count.</param>
    /// <param name="EmojiDuration">How long the emoji cloud stays up.</param>
    /// <param name="DisarmSeconds">Game time after a hit during which no sword lands another; outlasts the slow motion.</param>
    /// <param name="DeathDelay">From a death to the win or lose screen, while the fallen body is watched.</param>
    /// <param name="ReviveRampTime">A revived fight's time scale climbing from 0 to 1.</param>
    /// <param name="ReviveHold">The frozen pause after a revive before both fighters move again.</param>
    public sealed record HitSequence(float CloseUpTime, float CameraPullBack, float CloseUpTurn, float EmojiDelay,
        float SlowTimeScale, float SlowHold, float RecoverHold, float EmojiDuration, float DisarmSeconds, float DeathDelay,
        float ReviveRampTime, float ReviveHold);

    /// <summary>A hit freezes further hits for 0.1 + 1.9 + 0.5 + 0.5 = 3 s of real time.</summary>
    public static readonly HitSequence Hit = new(CloseUpTime: 0.5f, CameraPullBack: 1f, CloseUpTurn: 0.5f, EmojiDelay: 0.1f,
        SlowTimeScale: 0.01f, SlowHold: 1.9f, RecoverHold: 0.5f, EmojiDuration: 1.3f, DisarmSeconds: 2f, DeathDelay: 3f,
        ReviveRampTime: 1f, ReviveHold: 2f);

    /// <summary>A sword's re-arming after a hit.</summary>
    /// <param name="ReArmDelay">Game time without movement after a hit, shorter than the disarm so a fighter can move
    /// away before it can strike again.</param>
    public sealed record SwordArming(float ReArmDelay);

    public static readonly SwordArming Sword = new(ReArmDelay: 0.5f);

    /// <summary>What a cut throws: the loose limb and the two halves of a dead body.</summary>
    /// <param name="LimbToss">Force on a cut-off piece, its X turned away from the body's side.</param>
    /// <param name="BigBodyScale">Bodies at least this large leave pieces of <paramref name="BigBodyPieceScale"/>.</param>
    /// <param name="BigBodyPieceScale">The pieces of ordinary and bigger bodies; the pieces are modelled at half size.</param>
    /// <param name="UpperHalfPush">Force on the upper half: up and away from the camera.</param>
    /// <param name="LowerHalfPush">Force on the lower half: up, back and towards the camera.</param>
    public sealed record CutPushes(Vector3 LimbToss, float BigBodyScale, float BigBodyPieceScale, Vector3 UpperHalfPush,
        Vector3 LowerHalfPush);

    public static readonly CutPushes Cuts = new(LimbToss: new Vector3(1000f, 1000f, -50f), BigBodyScale: 0.4f,
        BigBodyPieceScale: 2f, UpperHalfPush: new Vector3(300f, 1000f, 1000f), LowerHalfPush: new Vector3(-300f, 1000f, -1000f));
}
