using System.Numerics;

namespace Engine.Physics;

/// <summary>Scene-wide physics settings and queries of the current runtime's world.</summary>
public static class Physics
{
    /// <summary>The current runtime's world (created on first use).</summary>
    public static PhysicsWorld World => PhysicsWorld.ForCurrentRuntime();

    /// <summary>Gravity of the current world, (0, -9.81, 0) by default.</summary>
    public static Vector3 gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Stops (or restarts) collisions and trigger entries between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        World.LayerMatrix.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>True when the two layers do not collide.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        World.LayerMatrix.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Every enabled collider (triggers included) overlapping the sphere on a layer of the mask.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Layers.AllLayers)
    {
        var list = new List<Collider>();
        World.OverlapSphere(position, radius, list, layerMask);
        return list.ToArray();
    }

    /// <summary>Like <see cref="OverlapSphere(Vector3,float,int)"/> into a list the caller reuses.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, List<Collider> results, int layerMask = Layers.AllLayers)
    {
        results.Clear();
        return World.OverlapSphere(position, radius, results, layerMask);
    }

    /// <summary>Casts a ray and reports the nearest hit within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out hitInfo, maxDistance, layerMask);

    /// <summary>Casts a ray; true when it hits something within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Makes room in the world's physics bookkeeping for its busiest steps, once its bodies are all built
    /// (see <see cref="PhysicsWorld.Prewarm"/>).</summary>
    public static void Prewarm() => World.Prewarm();

    /// <summary>Applies pending transform, collider and body changes to the world without stepping it.</summary>
    public static void SyncTransforms() => World.SyncTransforms();
}
