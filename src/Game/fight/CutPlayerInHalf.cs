using Engine;

/// <summary>Replaces a dead body by two flying halves.</summary>
public class CutPlayerInHalf : Behaviour
{
    public Prefab? upperHalfPrefab;
    public Prefab? lowerHalfPrefab;
    public Prefab? cutEffectPrefab;
    public Transform? hips;
    private Player? _player;

    public void Cut() { }
}
