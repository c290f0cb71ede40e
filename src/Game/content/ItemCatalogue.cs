using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The item catalogue: every weapon, skin and trail the shop sells or the win flow hands out, grouped in
/// collections (each collection is a page of its shop tab), with pictures rendered from the items' 3D templates.
/// Weapon ids are their places in the weapon list; the long sword at 0 is the starting weapon. The first page of
/// weapons is bought with coins (its last one, the axe, is the first weapon the win flow's progression aims at);
/// the second page is won only through rewarded videos and the progression.
/// </summary>
public static class ItemCatalogue
{
    /// <summary>Items per shop page.</summary>
    public const int ItemsPerPage = 6;

    /// <summary>One weapon of the catalogue: its template, its readable name and how many ads unlock it (0: bought).</summary>
    private sealed record WeaponEntry(Prefab Template, string Name, int Ads);

    private static readonly WeaponEntry[] WeaponEntries =
    {
        new(SwordTemplates.LongSword, "long sword", 0),
        new(SwordTemplates.Katana, "katana", 0),
        new(SwordTemplates.Sabre, "sabre", 0),
        new(SwordTemplates.Club, "club", 0),
        new(SwordTemplates.Rapier, "rapier", 0),
        new(SwordTemplates.Axe, "axe", 2),
        new(SwordTemplates.Spear, "spear", 2),
        new(SwordTemplates.WarHammer, "war hammer", 3),
        new(SwordTemplates.Cleaver, "cleaver", 2),
        new(SwordTemplates.Scythe, "scythe", 3),
        new(SwordTemplates.Trident, "trident", 3),
        new(SwordTemplates.TwinStaff, "twin staff", 4),
    };

    /// <summary>Weapons lie at 45° in their pictures so long ones fit the square.</summary>
    public static readonly IconRequest WeaponPose = new(EulerAngles: new Vector3(0f, 0f, -45f));
    public static readonly IconRequest BodyPose = new(EulerAngles: new Vector3(0f, -20f, 0f));
    /// <summary>Trails are light and see-through: their pictures sit on a night-blue ground.</summary>
    public static readonly IconRequest TrailPose = new(EulerAngles: new Vector3(0f, 0f, 0f), Background: new Color(0.12f, 0.16f, 0.32f));

    /// <summary>Edge of the larger pictures that the unlock and progression displays show.</summary>
    public const int UnlockPictureSize = 384;

    private static ItemConfigCollection[]? _weapons, _skins, _trails;

    /// <summary>The weapon collections: the coin page, then the ad page.</summary>
    public static ItemConfigCollection[] Weapons => _weapons ??= BuildWeapons();
    public static ItemConfigCollection[] Skins => _skins ??= BuildSkins();
    public static ItemConfigCollection[] Trails => _trails ??= BuildTrails();

    /// <summary>Every config of a kind, in catalogue order.</summary>
    public static IEnumerable<ItemConfig> All(EItemType type) => type switch
    {
        EItemType.weapon => Weapons.SelectMany(c => c.Configs),
        EItemType.skin => Skins.SelectMany(c => c.Configs),
        EItemType.trail => Trails.SelectMany(c => c.Configs),
        _ => Enumerable.Empty<ItemConfig>(),
    };

    /// <summary>The readable name of an item ("katana"), or its kind and id when the catalogue lacks it.</summary>
    public static string NameOf(EItemType type, int id) =>
        All(type).FirstOrDefault(c => c._data.id == id)?.DisplayName is { Length: > 0 } name ? name : $"{type} {id}";

    /// <summary>The run's item manager over this catalogue.</summary>
    public static ItemManager CreateItemManager() => ItemManager.Create(Weapons, Skins, Trails);

    /// <summary>The outfit rows of this catalogue.</summary>
    public static List<ItemsData> OutfitRows() => new()
    {
        new ItemsData { type = EItemType.weapon, itemConfigs = new List<ItemConfigCollection> { new(EItemType.weapon, All(EItemType.weapon)) } },
        new ItemsData { type = EItemType.skin, itemConfigs = new List<ItemConfigCollection> { new(EItemType.skin, All(EItemType.skin)) } },
        new ItemsData { type = EItemType.trail, itemConfigs = new List<ItemConfigCollection> { new(EItemType.trail, All(EItemType.trail)) } },
    };

    private static ItemConfigCollection[] BuildWeapons()
    {
        var configs = new List<ItemConfig>();
        for (int id = 0; id < WeaponEntries.Length; id++)
        {
            var w = WeaponEntries[id];
            var data = new ItemData
            {
                type = EItemType.weapon,
                id = id,
                adLocked = w.Ads > 0,
                locked = id != 0,
                adsToUnlock = w.Ads,
            };
            var template = w.Template;
            configs.Add(new ItemConfig(data, template, () => IconRenderer.Render(template, WeaponPose),
                () => IconRenderer.Render(template, WeaponPose with { Size = UnlockPictureSize }), "Weapon " + template.Name)
            { DisplayName = w.Name });
        }
        return Pages(EItemType.weapon, configs);
    }

    private static ItemConfigCollection[] BuildSkins()
    {
        var configs = new List<ItemConfig>();
        var looks = SkinTemplates.All;
        for (int id = 0; id < looks.Length; id++)
        {
            var template = looks[id].Template;
            var data = new ItemData { type = EItemType.skin, id = id, locked = id != 0 };
            configs.Add(new ItemConfig(data, template, () => IconRenderer.Render(template, BodyPose),
                () => IconRenderer.Render(template, BodyPose with { Size = UnlockPictureSize }), "Skin " + looks[id].Name)
            { DisplayName = looks[id].Name });
        }
        return Pages(EItemType.skin, configs);
    }

    private static ItemConfigCollection[] BuildTrails()
    {
        var configs = new List<ItemConfig>();
        var trails = TrailTemplates.All;
        for (int id = 0; id < trails.Length; id++)
        {
            var t = trails[id];
            var data = new ItemData { type = EItemType.trail, id = id, locked = id != 0 };
            var preview = t.Preview;
            configs.Add(new ItemConfig(data, t.Template, () => IconRenderer.Render(preview, TrailPose),
                () => IconRenderer.Render(preview, TrailPose with { Size = UnlockPictureSize }), "Trail " + t.Name)
            { DisplayName = t.Name + " trail" });
        }
        return Pages(EItemType.trail, configs);
    }

    // Each collection is one shop page; every one but the last is full, so a tab's records line up with its displays.
    private static ItemConfigCollection[] Pages(EItemType type, List<ItemConfig> configs)
    {
        var pages = new List<ItemConfigCollection>();
        for (int i = 0; i < configs.Count; i += ItemsPerPage)
            pages.Add(new ItemConfigCollection(type, configs.Skip(i).Take(ItemsPerPage)));
        return pages.ToArray();
    }
}

/// <summary>The skins: looks of the player's body on its own skeleton (only thicknesses, dress and colours change, so
/// every mesh fits the same bones).</summary>
public static class SkinTemplates
{
    public sealed record Skin(string Name, Prefab Template, Mesh Mesh);

    private static Color C(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    private static RigShape Shape(string name, string style = "", SkinColours? colours = null, Action<RigShape>? tweak = null)
    {
        var s = FighterTemplates.Athlete.Clone();
        s.name = name;
        s.style = style;
        s.colours = colours;
        tweak?.Invoke(s);
        return s;
    }

    private static readonly RigShape[] Shapes =
    {
        Shape("classic"),
        Shape("knight", "Knight", new SkinColours(C(0xB8C4D6), C(0x8E9BB0), C(0x3A4A6B), C(0x2A2F3A), C(0x6B7890), C(0x1C2230), C(0xC9A23A), C(0xF1C9A5), C(0xC8D2E0)),
            s => { s.chest = new Vector3(0.27f, 0.31f, 0.4f); s.armRadius = 0.058f; }),
        Shape("ronin", "Samurai", new SkinColours(C(0xB3262E), C(0x8A1D24), C(0x1E1A1F), C(0x141214), C(0x2B2528), C(0xF2F2F2), C(0xD9B24C), C(0xE8B98F), C(0x2B2528))),
        Shape("viking", "Brute", new SkinColours(C(0x6E4B2A), C(0x8C6A45), C(0x3F4A3A), C(0x2B1D12), C(0x5A4030), C(0xC43A2E), C(0x2B1D12), C(0xF0C8A0), C(0x9AA0A8)),
            s => { s.chest = new Vector3(0.3f, 0.32f, 0.44f); s.belly = new Vector3(0.24f, 0.24f, 0.34f); s.armRadius = 0.062f; s.legRadius = 0.078f; }),
        Shape("shadow", "", new SkinColours(C(0x22202A), C(0x1A1820), C(0x1A1820), C(0x0E0D12), C(0x2E2B38), C(0xD8262E), C(0xD8262E), C(0x3A3644), C(0x22202A)),
            s => { s.chest = new Vector3(0.22f, 0.29f, 0.33f); s.armRadius = 0.045f; s.legRadius = 0.064f; }),
        Shape("gladiator", "Knight", new SkinColours(C(0xE8B98F), C(0xC98B3A), C(0xA8322C), C(0x5A3A20), C(0x7A4E2A), C(0x5A3A20), C(0xC98B3A), C(0xE8B98F), C(0xD4A040)),
            s => { s.chest = new Vector3(0.28f, 0.32f, 0.42f); s.headRadius = 0.125f; }),
        Shape("corsair", "", new SkinColours(C(0xF4F1E8), C(0xE6E1D2), C(0x24324F), C(0x1E1712), C(0x6B4A2A), C(0xC2283A), C(0x6B4A2A), C(0xE0AE84), C(0xC2283A)),
            s => { s.belly = new Vector3(0.22f, 0.25f, 0.32f); }),
        Shape("frost", "Samurai", new SkinColours(C(0xDFF4FF), C(0xA9DDF5), C(0x4B86B4), C(0x2C4F6E), C(0x7FB8DA), C(0x2C4F6E), C(0x7FB8DA), C(0xCFE8F4), C(0x9ED2EE)),
            s => { s.headRadius = 0.14f; }),
        Shape("ember", "Brute", new SkinColours(C(0xF07A1E), C(0xD2561A), C(0x3A2A26), C(0x1E1512), C(0xFFC23A), C(0xFFD64A), C(0x1E1512), C(0xF2C09A), C(0xFFB020)),
            s => { s.bellyRadius = 0.2f; s.chest = new Vector3(0.26f, 0.3f, 0.38f); }),
    };

    /// <summary>Every skin in catalogue order; the first is the body the player starts in.</summary>
    public static readonly Skin[] All = Shapes.Select(Make).ToArray();

    private static Skin Make(RigShape shape)
    {
        var mesh = RigBuilder.BuildMesh(shape, 1f);
        mesh.Name = "Skin_" + shape.name;
        // A plain skin is tinted like the player's body; a coloured one carries its colours in the mesh.
        var tint = shape.colours is null ? FighterTemplates.PlayerColor : Color.White;
        var template = new Prefab("Skin_" + shape.name, go =>
        {
            var renderer = go.AddComponent<SkinnedMeshRenderer>();
            renderer.sharedMesh = mesh;
            var material = new Material("Skin_" + shape.name);
            material.SetColor(Player.ColorTint, tint);
            renderer.materials = new[] { material };
        });
        return new Skin(shape.name, template, mesh);
    }
}

/// <summary>The sword trails: a ribbon behind the blade with its own colours, width, length and fade, and a picture
/// template (the same ribbon frozen in a sweep) for the shop.</summary>
public static class TrailTemplates
{
    public sealed record Trail(string Name, Prefab Template, Prefab Preview, Color Start, Color End, float StartWidth, float EndWidth, float Seconds);

    private static Trail Make(string name, Color start, Color end, float startWidth, float endWidth, float seconds)
    {
        var template = new Prefab("Trail_" + name, go =>
        {
            var trail = go.AddComponent<TrailRenderer>();
            trail.startColor = start;
            trail.endColor = end;
            trail.startWidth = startWidth;
            trail.endWidth = endWidth;
            trail.time = seconds;
            trail.minVertexDistance = 0.02f;
            trail.materials = new[] { new Material("Trail_" + name, Color.White) { unlit = true, transparent = true } };
        });
        var preview = new Prefab("TrailPicture_" + name, go =>
        {
            go.AddComponent<MeshFilter>().sharedMesh = Sweep(start, end, startWidth, endWidth, seconds);
            go.AddComponent<MeshRenderer>().materials = new[] { new Material("TrailPicture_" + name, Color.White) { unlit = true, transparent = true } };
        });
        return new Trail(name, template, preview, start, end, startWidth, endWidth, seconds);
    }

    // The ribbon a swing would leave: an arc whose length follows the trail's life, narrowing and fading to its end.
    private static Mesh Sweep(Color start, Color end, float startWidth, float endWidth, float seconds)
    {
        const int steps = 14;
        float arc = Math.Clamp(seconds * 5f, 1.2f, 2.6f);
        var parts = new (Mesh, Matrix4x4)[steps];
        for (int i = 0; i < steps; i++)
        {
            float t = i / (float)(steps - 1);
            float angle = -arc / 2f + arc * t;
            float width = MathUtil.Lerp(startWidth, MathF.Max(endWidth, 0.04f), t);
            // The picture keeps the colours strong and shows the fade as a gentler loss of opacity.
            var colour = Color.Lerp(start.WithAlpha(1f), end.WithAlpha(1f), t).WithAlpha(MathUtil.Lerp(1f, 0.35f, t));
            var piece = MeshBuilder.Box(new Vector3(0.18f, width, 0.02f));
            piece.SetColor(colour);
            parts[i] = (piece, Matrix4x4.CreateTranslation(0f, 1f, 0f) * Matrix4x4.CreateRotationZ(angle));
        }
        return MeshBuilder.Combine(parts);
    }

    private static Color C(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    /// <summary>Every trail in catalogue order; the first is the one the player starts with.</summary>
    public static readonly Trail[] All =
    {
        Make("breeze", C(1f, 1f, 1f, 0.6f), C(1f, 1f, 1f, 0f), 0.45f, 0f, 0.18f),
        Make("ember", C(1f, 0.62f, 0.1f, 0.9f), C(0.9f, 0.1f, 0.05f, 0f), 0.6f, 0.05f, 0.3f),
        Make("frost", C(0.55f, 0.95f, 1f, 0.85f), C(1f, 1f, 1f, 0f), 0.5f, 0.2f, 0.25f),
        Make("venom", C(0.45f, 1f, 0.3f, 0.85f), C(0.1f, 0.5f, 0.1f, 0f), 0.7f, 0f, 0.35f),
        Make("royal", C(1f, 0.82f, 0.2f, 0.95f), C(0.55f, 0.2f, 0.85f, 0f), 0.55f, 0.1f, 0.4f),
        Make("shade", C(0.3f, 0.12f, 0.45f, 0.9f), C(0.05f, 0.02f, 0.08f, 0f), 0.8f, 0.3f, 0.22f),
        Make("rose", C(1f, 0.45f, 0.7f, 0.85f), C(1f, 0.9f, 0.95f, 0f), 0.4f, 0f, 0.5f),
        Make("storm", C(0.35f, 0.6f, 1f, 1f), C(1f, 1f, 0.4f, 0f), 0.9f, 0f, 0.15f),
    };
}
