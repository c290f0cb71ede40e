using Engine;

/// <summary>One fighter's sword, hinged to the hand; turns taps into pushes and reports hits.</summary>
public class SwordController : Behaviour
{
    /// <summary>Called after a player tap with true when the tap was on the left half of the screen.</summary>
    public readonly GameEvent<bool> OnTap = new();
    public bool controllable;
    public bool canCollide = true;
    public bool canMove = true;
}
