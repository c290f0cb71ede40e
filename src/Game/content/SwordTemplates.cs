using Engine;

/// <summary>Sword templates: long sword, katana, axe.</summary>
public static class SwordTemplates
{
    public static Prefab[] All = Array.Empty<Prefab>();
    public static Prefab Default = new("Sword", _ => { });
}
