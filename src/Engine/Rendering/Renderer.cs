using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Base of everything the scene layer draws. A renderer draws while it is <see cref="enabled"/>, its object is
/// active and the object's layer is in the camera's culling mask. Materials are shared by reference:
/// <see cref="sharedMaterial"/> is the first one as it is, <see cref="material"/> gives this renderer its own copy
/// on first use; per-renderer tints that change every frame belong in a property block instead.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material[] _materials = [];
    private bool _ownsFirstMaterial;
    private readonly MaterialPropertyBlock _block = new();

    /// <summary>Whether the renderer draws (the same flag as <see cref="Behaviour.Enabled"/>).</summary>
    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>Puts a blob shadow on the ground under this renderer.</summary>
    public bool castShadows = true;

    /// <summary>The materials in drawing order: material i draws sub-mesh i; materials past the last sub-mesh draw
    /// the whole mesh again (an outline is added this way).</summary>
    public Material[] materials
    {
        get => _materials;
        set
        {
            _materials = value ?? [];
            _ownsFirstMaterial = false;
        }
    }

    /// <summary>The first material, shared with whoever else uses it; null when there is none.</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetFirst(value, owned: false);
    }

    /// <summary>The first material, copied once for this renderer so changes stay on it; null when there is none.</summary>
    public Material? material
    {
        get
        {
            if (_materials.Length == 0) return null;
            if (!_ownsFirstMaterial)
            {
                _materials = (Material[])_materials.Clone();
                _materials[0] = _materials[0].Clone();
                _ownsFirstMaterial = true;
            }
            return _materials[0];
        }
        set => SetFirst(value, owned: true);
    }

    private void SetFirst(Material? value, bool owned)
    {
        if (value is null) { _materials = []; _ownsFirstMaterial = false; return; }
        if (_materials.Length == 0) _materials = [value];
        else
        {
            _materials = (Material[])_materials.Clone();
            _materials[0] = value;
        }
        _ownsFirstMaterial = owned;
    }

    /// <summary>The overrides that apply on top of every material of this renderer.</summary>
    public MaterialPropertyBlock PropertyBlock => _block;

    /// <summary>Copies the values of <paramref name="block"/> (null clears the overrides).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null) _block.Clear();
        else _block.CopyFrom(block);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="into"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into) => into.CopyFrom(_block);

    /// <summary>True when this renderer draws for a camera with <paramref name="cullingMask"/>.</summary>
    public bool IsVisibleTo(int cullingMask) =>
        IsActiveAndEnabled && (cullingMask & (1 << GameObject.Layer)) != 0;

    /// <summary>World-space box around what the renderer draws (shadows and culling use it).</summary>
    public abstract Bounds GetWorldBounds();

    public override void OnEnable() => RenderRegistry.Add(this);
    public override void OnDisable() => RenderRegistry.Remove(this);

    /// <summary>Box around <paramref name="local"/> after <paramref name="toWorld"/>.</summary>
    public static Bounds TransformBounds(Bounds local, Matrix4x4 toWorld)
    {
        var min = local.Min;
        var max = local.Max;
        var first = Vector3.Transform(min, toWorld);
        var box = new Bounds(first, first);
        for (int i = 1; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            box = box.Encapsulate(Vector3.Transform(corner, toWorld));
        }
        return box;
    }
}

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh, shared by reference (editing it changes every filter that uses it).</summary>
    public Mesh? sharedMesh;

    /// <summary>Same as <see cref="sharedMesh"/>; the engine does not copy meshes behind your back.</summary>
    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its transform.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh drawn: the filter's on the same object, or null.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.sharedMesh;
        }
    }

    public override Bounds GetWorldBounds()
    {
        var mesh = Mesh;
        var pos = Transform.Position;
        return mesh is null ? new Bounds(pos, pos) : TransformBounds(mesh.Bounds, Transform.LocalToWorld);
    }
}

/// <summary>
/// Draws a body mesh bound to a bone hierarchy with rigid skinning: every vertex follows exactly one bone
/// (<see cref="Mesh.BoneIndex"/>). The mesh is authored in this renderer's space in the rest pose; the bind poses
/// map it into each bone's space. A bone scaled to zero collapses its part and everything under it, which is how a
/// cut limb disappears. Assigning <see cref="sharedMesh"/> swaps the skin on the same bones.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>World scale below which a bone counts as hidden.</summary>
    public const float HiddenScale = 1e-4f;

    private Transform[] _bones = [];
    private Matrix4x4[]? _bindPoses;
    private Matrix4x4[] _boneMatrices = [];
    private bool[] _boneHidden = [];
    private Bounds _lastBounds;
    private bool _hasBounds;

    /// <summary>The body mesh.</summary>
    public Mesh? sharedMesh;

    /// <summary>The top of the skeleton (the hips); informational.</summary>
    public Transform? rootBone;

    /// <summary>The bones, indexed by <see cref="Mesh.BoneIndex"/>.</summary>
    public Transform[] bones
    {
        get => _bones;
        set
        {
            _bones = value ?? [];
            _bindPoses = null;
        }
    }

    /// <summary>Per bone: renderer space at rest to bone space. Computed from the current pose the first time they are
    /// needed (<see cref="RecalculateBindPoses"/>) unless set; identity bind poses mean the mesh is authored per bone.</summary>
    public Matrix4x4[]? bindPoses
    {
        get => _bindPoses;
        set => _bindPoses = value;
    }

    /// <summary>Finds the bones by paths under <paramref name="root"/> ("Armature/mixamorig:Hips/..."). A path that
    /// does not resolve leaves a null bone (its vertices follow the renderer) and is logged.</summary>
    public void BindBones(Transform root, IReadOnlyList<string> paths)
    {
        var list = new Transform[paths.Count];
        for (int i = 0; i < paths.Count; i++)
        {
            var t = root.Find(paths[i]);
            if (t is null) Log.Warning($"Bone '{paths[i]}' was not found under '{root.Name}'.");
            list[i] = t!;
        }
        bones = list;
    }

    public override void Awake()
    {
        if (_bindPoses is null) RecalculateBindPoses();
    }

    /// <summary>Takes the current pose as the rest pose of the mesh.</summary>
    public void RecalculateBindPoses()
    {
        var poses = new Matrix4x4[_bones.Length];
        var self = Transform.LocalToWorld;
        for (int i = 0; i < poses.Length; i++)
        {
            var bone = _bones[i];
            if (bone is null || !Matrix4x4.Invert(bone.LocalToWorld, out var inv)) { poses[i] = Matrix4x4.Identity; continue; }
            poses[i] = self * inv;
        }
        _bindPoses = poses;
    }

    /// <summary>True when bone <paramref name="index"/> is missing, destroyed or scaled to (nearly) zero in the world;
    /// the renderer skips its part.</summary>
    public bool IsBoneHidden(int index)
    {
        if ((uint)index >= (uint)_bones.Length) return false;
        var bone = _bones[index];
        if (bone is null || bone.GameObject.IsDestroyed) return false;
        return IsHiddenScale(bone.LossyScale);
    }

    /// <summary>The hide rule: a world scale whose largest component is below <see cref="HiddenScale"/>.</summary>
    public static bool IsHiddenScale(Vector3 lossyScale) =>
        MathF.Max(MathF.Abs(lossyScale.X), MathF.Max(MathF.Abs(lossyScale.Y), MathF.Abs(lossyScale.Z))) < HiddenScale;

    /// <summary>Refreshes the per-bone world matrices from the current pose; call once per frame before skinning.</summary>
    public ReadOnlySpan<Matrix4x4> UpdateBoneMatrices()
    {
        if (_bindPoses is null || _bindPoses.Length != _bones.Length) RecalculateBindPoses();
        if (_boneMatrices.Length != _bones.Length)
        {
            _boneMatrices = new Matrix4x4[_bones.Length];
            _boneHidden = new bool[_bones.Length];
        }
        var self = Transform.LocalToWorld;
        for (int i = 0; i < _bones.Length; i++)
        {
            var bone = _bones[i];
            _boneMatrices[i] = bone is null || bone.GameObject.IsDestroyed ? self : _bindPoses![i] * bone.LocalToWorld;
            _boneHidden[i] = IsBoneHidden(i);
        }
        return _boneMatrices;
    }

    /// <summary>Whether bone <paramref name="index"/> was hidden at the last <see cref="UpdateBoneMatrices"/>.</summary>
    public bool WasBoneHidden(int index) => (uint)index < (uint)_boneHidden.Length && _boneHidden[index];

    /// <summary>World matrix that moves vertex <paramref name="vertex"/> (after <see cref="UpdateBoneMatrices"/>).</summary>
    public Matrix4x4 VertexMatrix(Mesh mesh, int vertex)
    {
        var map = mesh.BoneIndex;
        if (map is null || (uint)vertex >= (uint)map.Length || (uint)map[vertex] >= (uint)_boneMatrices.Length) return Transform.LocalToWorld;
        return _boneMatrices[map[vertex]];
    }

    /// <summary>Moves the mesh's points into the world with their bones (rigid skinning), and remembers their box.</summary>
    public void SkinPoints(Mesh mesh, ReadOnlySpan<Vector3> source, Span<Vector3> destination)
    {
        var map = mesh.BoneIndex;
        var self = Transform.LocalToWorld;
        int n = Math.Min(source.Length, destination.Length);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            int b = map is not null && i < map.Length ? map[i] : -1;
            var m = (uint)b < (uint)_boneMatrices.Length ? _boneMatrices[b] : self;
            var p = Vector3.Transform(source[i], m);
            destination[i] = p;
            if ((uint)b < (uint)_boneHidden.Length && _boneHidden[b]) continue;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        _hasBounds = min.X <= max.X;
        _lastBounds = _hasBounds ? new Bounds(min, max) : new Bounds(Transform.Position, Transform.Position);
    }

    /// <summary>Turns the mesh's normals with their bones (unit length; zero for a collapsed bone).</summary>
    public void SkinNormals(Mesh mesh, ReadOnlySpan<Vector3> source, Span<Vector3> destination)
    {
        var map = mesh.BoneIndex;
        var self = Transform.LocalToWorld;
        int n = Math.Min(source.Length, destination.Length);
        for (int i = 0; i < n; i++)
        {
            int b = map is not null && i < map.Length ? map[i] : -1;
            var m = (uint)b < (uint)_boneMatrices.Length ? _boneMatrices[b] : self;
            var d = Vector3.TransformNormal(source[i], m);
            float len = d.Length();
            destination[i] = len > 1e-12f ? d / len : Vector3.Zero;
        }
    }

    /// <summary>The box of the last skinned frame; before the first one, the box around the bones.</summary>
    public override Bounds GetWorldBounds()
    {
        if (_hasBounds) return _lastBounds;
        var pos = Transform.Position;
        var box = new Bounds(pos, pos);
        foreach (var bone in _bones)
            if (bone is not null && !bone.GameObject.IsDestroyed) box = box.Encapsulate(bone.Position);
        return box;
    }
}
