using Engine;

/// <summary>The items side of a level scene: the run's item manager (made once) and the scene's outfit manager.</summary>
public static class ShopContent
{
    public static PlayerOutfitManager AddOutfit()
    {
        ItemCatalogue.CreateItemManager();
        var outfit = new GameObject("PlayerOutfitManager").AddComponent<PlayerOutfitManager>();
        outfit.items = ItemCatalogue.OutfitRows();
        outfit.unlockEffect = EffectTemplates.UnlockSparkle;
        return outfit;
    }
}
