namespace Engine.Physics;

/// <summary>
/// Names of the 32 object layers and helpers to build layer masks. Layers 9, 10 and 11 belong to the duel:
/// blades, the player's fighter body and the opponent's fighter body.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Debris = 8;
    public const int Weapon = 9;
    public const int Player1Body = 10;
    public const int Player2Body = 11;
    /// <summary>Floating fight labels (health bars, name tags) that a camera can leave out of its picture.</summary>
    public const int ToggleableUI = 12;
    /// <summary>The unseen bounds of a stage (the panes in front and behind, the lid): they hold bodies, not blades.</summary>
    public const int StageBounds = 13;

    /// <summary>Mask of every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Mask that queries use when none is given: every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    private static readonly string[] Names = CreateNames();

    private static string[] CreateNames()
    {
        var names = new string[32];
        for (int i = 0; i < names.Length; i++) names[i] = "";
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        names[Debris] = "Debris";
        names[Weapon] = "Weapon";
        names[Player1Body] = "Player1Body";
        names[Player2Body] = "Player2Body";
        names[ToggleableUI] = "ToggleableUI";
        names[StageBounds] = "StageBounds";
        return names;
    }

    /// <summary>The name of <paramref name="layer"/>, or "" when it is unnamed or out of range.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32u ? Names[layer] : "";

    /// <summary>The number of the layer called <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>Mask with the bits of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Whether <paramref name="layer"/> is in <paramref name="mask"/>.</summary>
    public static bool Contains(int mask, int layer) => (uint)layer < 32u && (mask & (1 << layer)) != 0;
}

/// <summary>Which pairs of layers collide; symmetric, every pair collides until told otherwise.</summary>
public sealed class LayerCollisionMatrix
{
    private readonly uint[] _ignored = new uint[32];

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        Check(a); Check(b);
        if (ignore) { _ignored[a] |= 1u << b; _ignored[b] |= 1u << a; }
        else { _ignored[a] &= ~(1u << b); _ignored[b] &= ~(1u << a); }
    }

    /// <summary>True when collisions between the two layers are switched off.</summary>
    public bool GetIgnoreLayerCollision(int a, int b)
    {
        Check(a); Check(b);
        return (_ignored[a] & (1u << b)) != 0;
    }

    internal bool Collides(int a, int b) => (_ignored[a & 31] & (1u << (b & 31))) == 0;

    /// <summary>Every pair collides again.</summary>
    public void Reset() => Array.Clear(_ignored);

    private static void Check(int layer)
    {
        if ((uint)layer >= 32u) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
    }
}
