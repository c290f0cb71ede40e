using System.Numerics;
using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>One drawable piece of a captured template: a mesh already in world space and how to paint it.</summary>
public sealed record IconPart(Mesh Mesh, Material[] Materials, MaterialPropertyBlock Block);

/// <summary>What a template looks like, frozen in world space, with nothing of it left in the scene.</summary>
public sealed class IconSnapshot
{
    public IconSnapshot(string name, IReadOnlyList<IconPart> parts)
    {
        Name = name;
        Parts = parts;
    }

    public string Name { get; }
    public IReadOnlyList<IconPart> Parts { get; }
    public bool IsEmpty => Parts.Count == 0;

    /// <summary>Every vertex of every part (the framing fits these).</summary>
    public IEnumerable<Vector3> Points => Parts.SelectMany(p => p.Mesh.Vertices);
}

/// <summary>
/// Builds a template for one look at it: under an inactive stage inside a construction, so none of its components
/// wake (no physics bodies, no renderers in the scene, no game logic), copies its visible meshes into world space,
/// then destroys the instance at once.
/// </summary>
public static class RenderIconCapture
{
    /// <summary>Captures <paramref name="template"/> at the origin turned by <paramref name="rotation"/>.</summary>
    public static IconSnapshot Capture(Prefab template, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        var rt = Runtime.Current;
        GameObject? stage = null;
        try
        {
            var instance = rt.Construct(() =>
            {
                stage = new GameObject("IconStage");
                // Inactive before anything is added: the construction then wakes nothing under it.
                stage.SetActive(false);
                return template.Instantiate(Vector3.Zero, rotation, stage.Transform);
            });
            return new IconSnapshot(template.Name, Collect(instance));
        }
        finally
        {
            if (stage is not null) rt.DestroyNow(stage);
        }
    }

    private static List<IconPart> Collect(GameObject instance)
    {
        var parts = new List<IconPart>();
        foreach (var renderer in instance.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (!renderer.Enabled || !ShownWithin(renderer.GameObject, instance)) continue;
            if (!renderer.materials.Any(m => m is not null)) continue;
            Mesh? world = renderer switch
            {
                MeshRenderer mr when mr.Mesh is { } mesh => Baked(mesh, renderer.Transform.LocalToWorld),
                SkinnedMeshRenderer sr when sr.sharedMesh is { } body => Skinned(sr, body),
                _ => null,
            };
            if (world is null || world.VertexCount == 0) continue;
            var block = new MaterialPropertyBlock();
            renderer.GetPropertyBlock(block);
            // Materials i draw sub-mesh i, so keep them in place (nulls become a skipped slot).
            parts.Add(new IconPart(world, renderer.materials.ToArray(), block));
        }
        return parts;
    }

    // The stage is inactive, so the usual active-in-hierarchy test fails for all; judge by the template's own flags.
    private static bool ShownWithin(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf) return false;
            if (t.GameObject == root) return true;
        }
        return true;
    }

    private static Mesh Baked(Mesh mesh, Matrix4x4 toWorld)
    {
        var copy = mesh.Clone(mesh.Name + " (icon)");
        var verts = new Vector3[mesh.VertexCount];
        for (int i = 0; i < verts.Length; i++) verts[i] = Vector3.Transform(mesh.Vertices[i], toWorld);
        copy.Vertices = verts;
        if (mesh.Normals.Length == mesh.VertexCount)
        {
            // Normals follow the inverse transpose, so scaled parts still light correctly.
            var normalMatrix = Matrix4x4.Invert(toWorld, out var inv) ? Matrix4x4.Transpose(inv) : toWorld;
            var normals = new Vector3[mesh.VertexCount];
            for (int i = 0; i < normals.Length; i++)
            {
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
            copy.Normals = normals;
        }
        copy.BoneIndex = null;
        return copy;
    }

    private static Mesh Skinned(SkinnedMeshRenderer renderer, Mesh body)
    {
        renderer.UpdateBoneMatrices();
        var copy = body.Clone(body.Name + " (icon)");
        var verts = new Vector3[body.VertexCount];
        renderer.SkinPoints(body, body.Vertices, verts);
        copy.Vertices = verts;
        if (body.Normals.Length == body.VertexCount)
        {
            var normals = new Vector3[body.VertexCount];
            renderer.SkinNormals(body, body.Normals, normals);
            copy.Normals = normals;
        }
        copy.BoneIndex = null;
        return copy;
    }
}
