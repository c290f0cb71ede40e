using Engine;
using Engine.Rendering;

/// <summary>Fighter-body templates: the player's body, the opponents' bodies and alternative skins.</summary>
public static class FighterTemplates
{
    public static Prefab Player = new("Player", _ => { });
    public static Prefab[] Opponents = Array.Empty<Prefab>();
    public static Mesh[] Skins = Array.Empty<Mesh>();
}
