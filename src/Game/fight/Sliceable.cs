using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>A solid prop that a blade cuts in two; its mass follows its volume.</summary>
public class Sliceable : Behaviour
{
    public enum AnchoredAt { Bottom = 0, Top = 1, Neither = 2 }

    public bool canSlice = true;
    public float density = 1f;
    public AnchoredAt anchoredAt = AnchoredAt.Bottom;
    public bool doesDebrisCollide;
    public Material? crossSectionMaterial;
    public ParticleSystem? sliceEffect;
    public GameObject? debris;
    public float splitSpeed = 5f;
    public float splitAngularSpeed = 5f;
    public float debrisMassScale = 0.1f;
    public MeshRenderer? meshRenderer;
    public MeshFilter? meshFilter;
    public MeshCollider? meshCollider;
    public Rigidbody? RB;
    public readonly GameEvent OnSlice = new();
    /// <summary>The steepest cut, in degrees from level, that the prop takes; a steeper blade cuts at this slope.
    /// 90 takes every cut as the blade makes it.</summary>
    public float maxTilt = 90f;

    // Enabled props of the current runtime: blades listen for props only while there are some.
    private static int _liveRuntime = -1, _live;
    private bool _counted;

    private static ref int Live
    {
        get
        {
            int id = Runtime.Current.Id;
            if (id != _liveRuntime) { _liveRuntime = id; _live = 0; }
            return ref _live;
        }
    }

    /// <summary>True while some sliceable prop is enabled in the running game.</summary>
    public static bool AnyLive => Live > 0;

    public override void OnEnable()
    {
        if (_counted) return;
        _counted = true;
        Live++;
    }

    public override void OnDisable()
    {
        if (!_counted) return;
        _counted = false;
        Live--;
    }

    public override void Awake()
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        meshFilter ??= GetComponent<MeshFilter>();
        meshCollider ??= GetComponent<MeshCollider>();
        RB ??= GetComponent<Rigidbody>();
        if (meshCollider != null)
        {
            meshCollider.sharedMesh ??= meshFilter?.sharedMesh;
            meshCollider.convex = true;
            SetMass(RB, GeometryUtils.VolumeOfMesh(meshCollider.sharedMesh) * density);
        }
    }

    // A body's mass must stay positive: a flat or empty mesh keeps the old mass.
    private static void SetMass(Rigidbody? rb, float mass)
    {
        if (rb != null && mass > 0f && float.IsFinite(mass)) rb.mass = mass;
    }

    /// <summary>Cuts the prop along the world plane through <paramref name="slicePos"/> with normal
    /// <paramref name="sliceNormal"/>.</summary>
    public void Slice(Vector3 slicePos, Vector3 sliceNormal)
    {
        if (!canSlice) return;
        var mesh = meshFilter?.sharedMesh;
        if (mesh == null) return;
        var normal = sliceNormal.LengthSquared() > 0f ? Vector3.Normalize(sliceNormal) : Vector3.UnitY;
        // An anchored prop keeps its lower (or upper) part as the world sees it, whichever way the blade faced.
        if (anchoredAt != AnchoredAt.Neither && normal.Y < 0f) normal = -normal;
        normal = LimitTilt(normal, maxTilt);
        // The mesh lives in the prop's own space: carry the plane there.
        var localPoint = Transform.InverseTransformPoint(slicePos);
        // A normal goes by the inverse transpose of the point map: world to local, that is the transpose of
        // local to world (the forward matrix turned a rotated prop's plane the wrong way).
        var localNormal = Vector3.TransformNormal(normal, Matrix4x4.Transpose(Transform.LocalToWorld));
        var hull = MeshSlicer.Slice(mesh, localPoint, localNormal);
        if (hull == null) return;

        if (sliceEffect != null)
        {
            sliceEffect.Transform.SetParent(null, true);
            sliceEffect.Transform.Position = slicePos;
            sliceEffect.Transform.LocalScale = new Vector3(0.25f);
            sliceEffect.Play();
            GameObject.Destroy(sliceEffect.GameObject, 5f);
        }

        switch (anchoredAt)
        {
            case AnchoredAt.Neither:
                AddCrossSection();
                CreateDebris(hull.UpperHull, normal);
                CreateDebris(hull.LowerHull, -normal);
                GameObject.Destroy(GameObject);
                break;
            case AnchoredAt.Top:
                ChangeMesh(hull.UpperHull);
                AddCrossSection();
                CreateDebris(hull.LowerHull, -normal);
                break;
            default:
                ChangeMesh(hull.LowerHull);
                AddCrossSection();
                CreateDebris(hull.UpperHull, normal);
                break;
        }
        canSlice = false;
        GameSounds.Hit(slicePos, killing: false);
        OnSlice.Invoke();
    }

    /// <summary><paramref name="normal"/> (unit, pointing up or level) tipped toward straight up until the plane it
    /// describes is at most <paramref name="maxDegrees"/> from level.</summary>
    internal static Vector3 LimitTilt(Vector3 normal, float maxDegrees)
    {
        if (maxDegrees >= 90f) return normal;
        float limit = MathUtil.Deg2Rad * Math.Clamp(maxDegrees, 0f, 90f);
        float tilt = MathF.Acos(Math.Clamp(MathF.Abs(normal.Y), 0f, 1f));
        if (tilt <= limit) return normal;
        var level = new Vector3(normal.X, 0f, normal.Z);
        level = level.LengthSquared() > 1e-12f ? Vector3.Normalize(level) : Vector3.UnitX;
        float up = normal.Y < 0f ? -1f : 1f;
        return Vector3.Normalize(new Vector3(0f, up * MathF.Cos(limit), 0f) + level * MathF.Sin(limit));
    }

    public void ChangeMesh(Mesh mesh)
    {
        if (meshFilter != null) meshFilter.sharedMesh = mesh;
        if (meshCollider != null) meshCollider.sharedMesh = mesh;
        SetMass(RB, GeometryUtils.VolumeOfMesh(mesh) * density);
    }

    private void AddCrossSection()
    {
        if (meshRenderer == null || crossSectionMaterial == null) return;
        meshRenderer.materials = meshRenderer.materials.Append(crossSectionMaterial).ToArray();
    }

    /// <summary>A free flying part of the cut, pushed along <paramref name="normal"/>.</summary>
    public GameObject CreateDebris(Mesh mesh, Vector3 normal)
    {
        var part = new GameObject(GameObject.Name + "_Slice") { Layer = doesDebrisCollide ? Layers.Default : GameLayers.Debris };
        debris = part;
        part.Transform.Position = Transform.Position;
        part.Transform.Rotation = Transform.Rotation;
        part.Transform.LocalScale = Transform.LossyScale;
        var renderer = part.AddComponent<MeshRenderer>();
        part.AddComponent<MeshFilter>().sharedMesh = mesh;
        renderer.materials = meshRenderer?.materials.ToArray() ?? Array.Empty<Material>();
        var collider = part.AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
        collider.convex = true;
        var rb = part.AddComponent<Rigidbody>();
        SetMass(rb, GeometryUtils.VolumeOfMesh(mesh) * density * debrisMassScale);
        var baseVelocity = RB?.velocity ?? Vector3.Zero;
        var baseSpin = RB?.angularVelocity ?? Vector3.Zero;
        rb.velocity = baseVelocity + normal * splitSpeed;
        rb.angularVelocity = baseSpin + Vector3.Cross(normal, Vector3.UnitZ) * splitAngularSpeed;
        return part;
    }
}
