using Engine;
using Engine.Rendering;

/// <summary>
/// What the player has equipped. Until the item catalogue exists this hands out the default sword, keeps the
/// body template's own mesh and gives no trail.
/// </summary>
public class PlayerOutfitManager : Singleton<PlayerOutfitManager>
{
    /// <summary>Sword template of the equipped weapon.</summary>
    public Prefab? EquippedWeaponPrefab => SwordTemplates.Default;

    /// <summary>Body mesh of the equipped skin; null keeps the template's mesh.</summary>
    public Mesh? EquippedSkinMesh => null;

    /// <summary>Trail template of the equipped trail; null for no trail.</summary>
    public Prefab? EquippedTrailPrefab => null;
}
