using Engine;

/// <summary>The opponent's player: pushes its sword left or right on a rhythm with random pauses.</summary>
public class EnemyBrain : Behaviour
{
    public SwordController? controller;
}
