using Engine;

/// <summary>Templates of the floating fight interface, filled in by the interface content.</summary>
public static class HudTemplates
{
    /// <summary>The world-space health bar spawned over a fighter at fight start.</summary>
    public static Prefab? HpBar;
}
