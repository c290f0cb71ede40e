using Engine;

/// <summary>Particle effect templates of the fight.</summary>
public static class EffectTemplates
{
    public static Prefab? BloodSplatter;
    public static Prefab? GroundSparks;
    public static Prefab? HitBurst;
    public static Prefab? ClashBurst;
    public static Prefab? HopPuff;
    public static Prefab? Confetti;
    public static Prefab? SliceBurst;
}
