using Engine;
using Engine.Rendering;

/// <summary>
/// What the player has equipped. Until the item catalogue exists the scene's choice stands: the default sword,
/// the body template's own mesh and no trail.
/// </summary>
public class PlayerOutfitManager : Singleton<PlayerOutfitManager>
{
    public Prefab? weaponPrefab = SwordTemplates.Default;
    public Mesh? skinMesh;
    public Prefab? trailPrefab;

    /// <summary>Sword template of the equipped weapon.</summary>
    public Prefab? EquippedWeaponPrefab => weaponPrefab;

    /// <summary>Body mesh of the equipped skin; null keeps the template's mesh.</summary>
    public Mesh? EquippedSkinMesh => skinMesh;

    /// <summary>Trail template of the equipped trail; null for no trail.</summary>
    public Prefab? EquippedTrailPrefab => trailPrefab;
}
