using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>Templates of the reward effects: flying screen-space coins.</summary>
public static class RewardTemplates
{
    /// <summary>A fountain coin: a coin picture that flies by itself once spawned.</summary>
    public static readonly Prefab FountainCoin = new("FountainCoin", go =>
    {
        Coin(go, 90f);
        go.AddComponent<CoinParticle>();
    });

    /// <summary>A dropped coin, moved by the coin spawner.</summary>
    public static readonly Prefab DropCoin = new("DropCoin", go => Coin(go, 100f));

    private static void Coin(GameObject go, float size)
    {
        go.Layer = UI.Layer;
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(size, size);
        var image = go.AddComponent<Image>();
        image.sprite = SpriteLibrary.Get("coin");
        image.color = Color.White;
        image.preserveAspect = true;
        image.raycastTarget = false;
    }
}
