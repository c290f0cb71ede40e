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

    /// <summary>A 3D coin that drifts about the scene on its own noise path.</summary>
    public static readonly Prefab MovingCoin = new("MovingCoin", go =>
    {
        go.Transform.LocalScale = new Vector3(0.35f);
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cylinder(0.5f, 0.12f, 16);
        var gold = new Material("MovingCoin", new Color(1f, 0.8f, 0.2f));
        gold.SetColor(Material.EmissionColor, new Color(0.3f, 0.22f, 0.04f));
        go.AddComponent<MeshRenderer>().materials = new[] { gold };
        go.AddComponent<RandomMovement>();
    });

    private static readonly Color ChestWood = new(0.55f, 0.3f, 0.14f);
    private static readonly Color ChestBand = new(1f, 0.78f, 0.2f);

    /// <summary>The boss reward: a banded wooden chest whose lid opens on "open", with a place for the trail inside.</summary>
    public static readonly Prefab BossChest = new("BossChest", go =>
    {
        var wood = new Material("ChestWood", ChestWood);
        var band = new Material("ChestBand", ChestBand);
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Combine(
            (MeshBuilder.Box(new Vector3(2.2f, 1.3f, 1.5f), new Vector3(0f, 0.65f, 0f)), Matrix4x4.Identity));
        go.AddComponent<MeshRenderer>().materials = new[] { wood };
        foreach (float x in new[] { -0.75f, 0.75f })
        {
            var strap = new GameObject("Band");
            strap.Transform.SetParent(go.Transform, false);
            strap.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(0.22f, 1.34f, 1.54f), new Vector3(x, 0.65f, 0f));
            strap.AddComponent<MeshRenderer>().materials = new[] { band };
        }
        // The lid turns about its back edge.
        var hinge = new GameObject("Lid");
        hinge.Transform.SetParent(go.Transform, false);
        hinge.Transform.LocalPosition = new Vector3(0f, 1.3f, -0.75f);
        hinge.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Combine(
            (MeshBuilder.Box(new Vector3(2.3f, 0.5f, 1.6f), new Vector3(0f, 0.25f, 0.75f)), Matrix4x4.Identity),
            (MeshBuilder.Box(new Vector3(0.3f, 0.35f, 0.12f), new Vector3(0f, 0.05f, 1.58f)), Matrix4x4.Identity));
        hinge.AddComponent<MeshRenderer>().materials = new[] { band };
        var container = new GameObject("Effect Container");
        container.Transform.SetParent(go.Transform, false);
        container.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        var chest = go.AddComponent<RewardChest>();
        chest.lid = hinge.Transform;
        chest.effectContainer = container.Transform;
    });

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
