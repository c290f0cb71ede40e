namespace Engine.Rendering;

/// <summary>
/// An opaque handle to a texture: the backend resolves <see cref="Name"/> (a sprite or asset name) to a GPU texture
/// the first time it draws with it. The engine never loads pixels itself.
/// </summary>
public sealed class Texture2DRef
{
    public Texture2DRef(string name, int width = 0, int height = 0)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Width = width;
        Height = height;
    }

    /// <summary>Sprite or asset name the backend loads.</summary>
    public string Name { get; }

    /// <summary>Pixel size when known, else 0.</summary>
    public int Width { get; }

    public int Height { get; }

    public override string ToString() => $"Texture '{Name}'";
}

/// <summary>Kind of value a named material property holds.</summary>
public enum MaterialPropertyType
{
    Color,
    Float,
    Texture,
}

/// <summary>One named property value of a material or property block.</summary>
public readonly struct MaterialProperty
{
    private MaterialProperty(MaterialPropertyType type, Color color, float value, Texture2DRef? texture, string? spriteName)
    {
        Type = type;
        Color = color;
        Float = value;
        Texture = texture;
        SpriteName = spriteName;
    }

    public MaterialPropertyType Type { get; }
    public Color Color { get; }
    public float Float { get; }
    public Texture2DRef? Texture { get; }

    /// <summary>Sprite name of a texture property set by name rather than by handle.</summary>
    public string? SpriteName { get; }

    public static MaterialProperty FromColor(Color c) => new(MaterialPropertyType.Color, c, 0f, null, null);
    public static MaterialProperty FromFloat(float f) => new(MaterialPropertyType.Float, default, f, null, null);
    public static MaterialProperty FromTexture(Texture2DRef? t) => new(MaterialPropertyType.Texture, default, 0f, t, t?.Name);
    public static MaterialProperty FromSprite(string? sprite) => new(MaterialPropertyType.Texture, default, 0f, null, sprite);
}

/// <summary>
/// Named shader properties plus the drawing flags the scene renderer understands. Property names in use:
/// "_ColorTint" (colour multiplied into the surface), "_MainTex" (texture), "_Value" (fill amount of interface
/// materials), "_Alpha" (opacity multiplier), "_EmissionColor" (added light), "_OutlineWidth" (outline thickness in
/// mesh units). Materials are shared by reference between renderers; <see cref="Clone"/> makes an independent copy.
/// </summary>
public sealed class Material
{
    public const string ColorTint = "_ColorTint";
    public const string MainTex = "_MainTex";
    public const string Value = "_Value";
    public const string Alpha = "_Alpha";
    public const string EmissionColor = "_EmissionColor";
    /// <summary>Rim colour of effect surfaces, strongest where the surface turns away from the eye.</summary>
    public const string FresnelColor = "_FresnelColor";
    public const string FresnelStrength = "_FresnelStrength";
    /// <summary>Diffuse colour of effect surfaces; replaces the tint's red, green and blue when set.</summary>
    public const string DiffColor = "_DiffColor";
    public const string OutlineWidth = "_OutlineWidth";

    private readonly Dictionary<string, MaterialProperty> _properties = new(StringComparer.Ordinal);

    /// <summary>A lit opaque material whose "_ColorTint" is <paramref name="tint"/> (white when omitted).</summary>
    public Material(string name = "Material", Color? tint = null)
    {
        Name = name;
        SetColor(ColorTint, tint ?? Color.White);
        SetFloat(Alpha, 1f);
    }

    public string Name { get; set; }

    /// <summary>Drawn without lighting: the tint and vertex colours as they are.</summary>
    public bool unlit;

    /// <summary>Alpha-blended, drawn after every opaque surface, farthest first, without writing depth.</summary>
    public bool transparent;

    /// <summary>Inverted-hull outline: the mesh is pushed out along its normals by "_OutlineWidth", only back faces
    /// are drawn, in the flat "_ColorTint" colour. Add it as an extra material past the mesh's sub-meshes.</summary>
    public bool outline;

    /// <summary>Bumped on every change (backends may cache derived values).</summary>
    public int Version { get; private set; }

    /// <summary>Shortcut for the "_ColorTint" colour.</summary>
    public Color color
    {
        get => GetColor(ColorTint);
        set => SetColor(ColorTint, value);
    }

    /// <summary>Shortcut for the "_MainTex" texture handle.</summary>
    public Texture2DRef? mainTexture
    {
        get => GetTexture(MainTex);
        set => SetTexture(MainTex, value);
    }

    /// <summary>Outline thickness ("_OutlineWidth"), 0.02 unless set.</summary>
    public float outlineWidth
    {
        get => HasProperty(OutlineWidth) ? GetFloat(OutlineWidth) : 0.02f;
        set => SetFloat(OutlineWidth, value);
    }

    /// <summary>Every property name set on this material.</summary>
    public IEnumerable<string> PropertyNames => _properties.Keys;

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    /// <summary>The colour property, or white when it is missing or not a colour.</summary>
    public Color GetColor(string name) =>
        _properties.TryGetValue(name, out var p) && p.Type == MaterialPropertyType.Color ? p.Color : Color.White;

    /// <summary>The float property, or 0 when it is missing or not a float.</summary>
    public float GetFloat(string name) =>
        _properties.TryGetValue(name, out var p) && p.Type == MaterialPropertyType.Float ? p.Float : 0f;

    /// <summary>The texture handle, or null.</summary>
    public Texture2DRef? GetTexture(string name) =>
        _properties.TryGetValue(name, out var p) && p.Type == MaterialPropertyType.Texture ? p.Texture : null;

    /// <summary>The sprite name of a texture property (the handle's name when set by handle), or null.</summary>
    public string? GetSpriteName(string name) =>
        _properties.TryGetValue(name, out var p) && p.Type == MaterialPropertyType.Texture ? p.SpriteName : null;

    public bool TryGetProperty(string name, out MaterialProperty property) => _properties.TryGetValue(name, out property);

    public void SetColor(string name, Color value) => Set(name, MaterialProperty.FromColor(value));
    public void SetFloat(string name, float value) => Set(name, MaterialProperty.FromFloat(value));
    public void SetTexture(string name, Texture2DRef? value) => Set(name, MaterialProperty.FromTexture(value));

    /// <summary>Sets a texture property by sprite name (the backend looks the sprite up).</summary>
    public void SetTexture(string name, string? spriteName) => Set(name, MaterialProperty.FromSprite(spriteName));

    private void Set(string name, MaterialProperty value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _properties[name] = value;
        Version++;
    }

    /// <summary>An independent copy: same name, flags and property values.</summary>
    public Material Clone()
    {
        var copy = new Material(Name) { unlit = unlit, transparent = transparent, outline = outline };
        foreach (var (k, v) in _properties) copy._properties[k] = v;
        return copy;
    }

    /// <summary>A black inverted-hull outline material.</summary>
    public static Material CreateOutline(Color color, float width = 0.02f, string name = "Outline")
    {
        var m = new Material(name, color) { outline = true, unlit = true };
        m.outlineWidth = width;
        return m;
    }

    public override string ToString() => $"Material '{Name}'";
}

/// <summary>
/// Per-renderer overrides of material properties, so one renderer can be tinted without copying its material.
/// A renderer copies the values of the block it is given (see <see cref="Renderer.SetPropertyBlock"/>).
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, MaterialProperty> _values;

    public MaterialPropertyBlock() : this(0) { }

    /// <summary>A block with room for <paramref name="capacity"/> values, so setting them never grows it.</summary>
    public MaterialPropertyBlock(int capacity) => _values = new(capacity, StringComparer.Ordinal);

    public bool IsEmpty => _values.Count == 0;

    /// <summary>Makes room for <paramref name="capacity"/> values, so copying or setting that many never grows the block.</summary>
    public void EnsureCapacity(int capacity) => _values.EnsureCapacity(capacity);

    public bool HasProperty(string name) => _values.ContainsKey(name);

    public void SetColor(string name, Color value) => _values[name] = MaterialProperty.FromColor(value);
    public void SetFloat(string name, float value) => _values[name] = MaterialProperty.FromFloat(value);
    public void SetTexture(string name, Texture2DRef? value) => _values[name] = MaterialProperty.FromTexture(value);

    public Color GetColor(string name) =>
        _values.TryGetValue(name, out var p) && p.Type == MaterialPropertyType.Color ? p.Color : Color.White;

    public float GetFloat(string name) =>
        _values.TryGetValue(name, out var p) && p.Type == MaterialPropertyType.Float ? p.Float : 0f;

    public bool TryGetProperty(string name, out MaterialProperty property) => _values.TryGetValue(name, out property);

    public void Clear() => _values.Clear();

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        if (ReferenceEquals(this, other)) return;
        _values.Clear();
        foreach (var (k, v) in other._values) _values[k] = v;
    }

    /// <summary>The colour that applies to <paramref name="material"/>: this block's value, else the material's.</summary>
    public Color ResolveColor(Material material, string name) =>
        _values.TryGetValue(name, out var p) && p.Type == MaterialPropertyType.Color ? p.Color : material.GetColor(name);

    /// <summary>The float that applies: this block's value, else the material's, else <paramref name="fallback"/>.</summary>
    public float ResolveFloat(Material material, string name, float fallback)
    {
        if (_values.TryGetValue(name, out var p) && p.Type == MaterialPropertyType.Float) return p.Float;
        return material.HasProperty(name) ? material.GetFloat(name) : fallback;
    }
}
