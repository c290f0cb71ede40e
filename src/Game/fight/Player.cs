using Engine;

/// <summary>One fighter's body: a ragdoll that counts hits, loses limbs and dies in two halves.</summary>
public class Player : Behaviour
{
    public EPlayer playerType;
    public int id;
    public readonly GameEvent<EPlayer> deathEvent = new();
    private int _hitsToKill;
    private int _hitsReceived;

    public int HitsToKill => _hitsToKill;
    public int HitsReceived => _hitsReceived;
    public bool Dead() => _hitsReceived >= _hitsToKill;
}
