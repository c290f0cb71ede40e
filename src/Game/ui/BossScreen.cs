using Engine;

/// <summary>The boss introduction: bars slide in, the boss is presented, then play begins.</summary>
public class BossScreen : Behaviour
{
    /// <summary>Called once the introduction has been held, just before its bars slide out.</summary>
    public readonly GameEvent OnComplete = new();
}
