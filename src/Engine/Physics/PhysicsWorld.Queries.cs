/*
 * Answers sphere and ray queries on the world as the objects stand now. Both kinds sync first, so
 * an object moved since the last step is found at its new place, then search Jitter's tree and map
 * the shapes found back to colliders. The sphere query filters its candidates after the search,
 * the ray query during it, through RayPre. Working state lives in fields of the world, so two
 * queries must not overlap in time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Raycast sets the mask and trigger flag before each cast, because the cached RayPre delegate
    /// can only read them from fields.
    /// </summary>
    private int _rayMask;
    private bool _rayHitsTriggers;
    private DynamicTree.RayCastFilterPre? _rayPre;

    /// <summary>Appends to <paramref name="results"/> every enabled collider on a layer of <paramref name="layerMask"/>
    /// that overlaps the sphere (triggers included); returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllLayers)
    {
        SyncTransforms();
        int before = results.Count;
        var r = MathF.Max(radius, 0f);
        var box = new JBoundingBox((center - new Vector3(r)).ToJ(), (center + new Vector3(r)).ToJ());
        _queryHits.Clear();
        var sink = new ListSink(_queryHits);
        World.DynamicTree.Query(ref sink, in box);
        // Sorting by shape id keeps the order of results independent of the tree's layout.
        SortByShapeId(_queryHits);
        // A zero or negative radius still tests a tiny sphere, so it acts as a point query.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(r, 1e-5f));
        var centre = center.ToJ();
        var identity = JQuaternion.Identity;
        for (int i = 0; i < _queryHits.Count; i++)
        {
            if (_queryHits[i] is not RigidBodyShape shape || OwnerOf(shape) is not Collider c) continue;
            if (!((IShapeOwner)c).CollidesNow || !Layers.Contains(layerMask, c.GameObject.Layer)) continue;
            var body = shape.RigidBody;
            if (!NarrowPhase.Overlap(in sphere, in shape, identity, body.Orientation, centre, body.Position)) continue;
            // A collider already in the caller's list is neither added again nor counted.
            if (!results.Contains(c)) results.Add(c);
        }
        return results.Count - before;
    }

    /// <summary>The nearest collider hit by the ray within <paramref name="maxDistance"/> on a layer of
    /// <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = true)
    {
        hit = default;
        // The negated comparison also turns away a NaN distance.
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        SyncTransforms();
        // With unit length, lambda is a distance: direction (0, 0, 5) and a surface 3 units ahead
        // give 3, not 0.6.
        var dir = Vector3.Normalize(direction);
        _rayMask = layerMask;
        _rayHitsTriggers = hitTriggers;
        _rayPre ??= RayPre;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        if (!World.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayPre, null, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not RigidBodyShape shape || OwnerOf(shape) is not Collider c) return false;
        hit = new RaycastHit { collider = c, distance = lambda, point = origin + dir * lambda, normal = normal.ToN() };
        return true;
    }

    /// <summary>
    /// A shape refused here does not stop the ray, which can still hit something behind it.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || OwnerOf(shape) is not { } owner) return false;
        if (!owner.CollidesNow || (!_rayHitsTriggers && owner.IsTrigger)) return false;
        return Layers.Contains(_rayMask, owner.Layer);
    }
}
