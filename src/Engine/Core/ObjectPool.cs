using System.Numerics;

namespace Engine;

/// <summary>
/// Resting instances of templates, so effects spawned every few frames are built once and then reused: a spawned
/// object is taken from the template's rest (or built when none rests), placed and switched on; released, it is
/// switched off, moved to the top of the scene and put back. Rest belongs to the running game and its scene: an
/// object destroyed while resting (a scene change) is forgotten there and then.
/// </summary>
public static class ObjectPool
{
    /// <summary>An instance of <paramref name="template"/> at a world pose, under <paramref name="parent"/> if given.</summary>
    public static GameObject Spawn(Prefab template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Current.Pools.Spawn(template, position, rotation, parent);

    /// <summary>Puts a spawned object back to rest now, or after <paramref name="delay"/> seconds of game time (unless
    /// it was released and spawned again meanwhile). An object that was not spawned from the pool is destroyed.</summary>
    public static void Release(GameObject? go, float delay = 0f)
    {
        if (go is null || go.IsDestroyed) return;
        Runtime.Current.Pools.Release(go, delay);
    }

    /// <summary>Builds instances of <paramref name="template"/> until <paramref name="count"/> rest, so the first
    /// uses during play allocate nothing either.</summary>
    public static void Prewarm(Prefab? template, int count)
    {
        if (template is null) return;
        var pools = Runtime.Current.Pools;
        for (int i = pools.RestingCount(template); i < count; i++)
            pools.Release(pools.Spawn(template, Vector3.Zero, Quaternion.Identity, null, fresh: true), 0f);
    }

    /// <summary>As <see cref="Prewarm"/>, but the instances are built asleep: none of their components wakes (no
    /// Awake, no OnEnable) until an instance is first spawned. For templates whose waking joins shared state: their
    /// rigid bodies are made now but parked out of the simulation, and join it when the instance is used, as a fresh
    /// one would. <paramref name="spawnScale"/> is the factor uses scale a spawned instance by (its bodies' shapes are
    /// built for that size, so the first use builds none).</summary>
    public static void PrewarmAsleep(Prefab? template, int count, float spawnScale = 1f)
    {
        if (template is null) return;
        if (!(spawnScale > 0f) || !float.IsFinite(spawnScale))
            throw new ArgumentOutOfRangeException(nameof(spawnScale), spawnScale, "The spawn scale must be a positive number.");
        var pools = Runtime.Current.Pools;
        for (int i = pools.RestingCount(template); i < count; i++) pools.BuildAsleep(template, spawnScale);
    }

    /// <summary>Instances of <paramref name="template"/> resting now (for tests and diagnostics).</summary>
    public static int RestingCount(Prefab template) => Runtime.Current.Pools.RestingCount(template);
}

/// <summary>The pool's state inside one runtime.</summary>
internal sealed class PoolStore
{
    private readonly Runtime _runtime;
    // Last in, first out; a list, so a resting object destroyed by a scene change can be taken out wherever it lies.
    private readonly Dictionary<Prefab, List<GameObject>> _resting = new();
    // Every clash and spark is released a second later: sized for a busy second of a fight.
    private readonly List<(GameObject Go, int Use, float At)> _delayed = new(128);

    public PoolStore(Runtime runtime) => _runtime = runtime;

    public GameObject Spawn(Prefab template, Vector3 position, Quaternion rotation, Transform? parent, bool fresh = false)
    {
        if (!fresh && _resting.TryGetValue(template, out var rest))
        {
            while (rest.Count > 0)
            {
                var go = rest[^1];
                rest.RemoveAt(rest.Count - 1);
                if (go.IsDestroyed || go.DestroyRequested) continue;
                go.Resting = false;
                go.PoolUse++;
                _asleepBehaviours -= go.AsleepBehaviours;
                go.AsleepBehaviours = 0;
                go.Transform.SetParent(parent, worldPositionStays: false);
                go.Transform.LocalScale = go.PooledScale;
                go.Transform.SetPositionAndRotation(position, rotation);
                go.SetActive(true);
                return go;
            }
        }
        var made = template.Instantiate(position, rotation, parent);
        made.PooledFrom = template;
        made.PooledScale = made.Transform.LocalScale;
        return made;
    }

    public void Release(GameObject go, float delay)
    {
        if (go.PooledFrom is not { } template)
        {
            GameObject.Destroy(go, delay);
            return;
        }
        if (delay > 0f)
        {
            _delayed.Add((go, go.PoolUse, _runtime.Clock.Time + delay));
            return;
        }
        if (go.Resting || go.DestroyRequested) return;
        go.Resting = true;
        go.SetActive(false);
        go.Transform.SetParent(null, worldPositionStays: true);
        if (!_resting.TryGetValue(template, out var rest)) _resting[template] = rest = new List<GameObject>();
        rest.Add(go);
    }

    /// <summary>Drops a resting object that is being destroyed. Prewarming puts fresh instances on top of the rest,
    /// so the dead of earlier scenes would lie under them for the rest of the run.</summary>
    public void Forget(GameObject go)
    {
        if (!go.Resting || go.PooledFrom is not { } template || !_resting.TryGetValue(template, out var rest)) return;
        int at = rest.LastIndexOf(go);
        if (at >= 0) rest.RemoveAt(at);
        go.Resting = false;
        _asleepBehaviours -= go.AsleepBehaviours;
        go.AsleepBehaviours = 0;
        (_runtime.Physics as Physics.PhysicsWorld)?.DropParked(go);
    }

    /// <summary>Instances held at rest, over every template (diagnostics and tests: it must not grow from scene to scene).</summary>
    public int HeldCount
    {
        get
        {
            int n = 0;
            foreach (var rest in _resting.Values) n += rest.Count;
            return n;
        }
    }

    public void BuildAsleep(Prefab template, float spawnScale)
    {
        // Built under an inactive holder nothing wakes; switched off before it leaves the holder, it stays asleep.
        if (_holder is null || _holder.IsDestroyed)
        {
            _holder = new GameObject("PoolHolder");
            _holder.SetActive(false);
        }
        var made = template.Instantiate(Vector3.Zero, Quaternion.Identity, _holder.Transform);
        made.PooledFrom = template;
        made.PooledScale = made.Transform.LocalScale;
        made.SetActive(false);
        made.Transform.SetParent(null, worldPositionStays: true);
        made.Resting = true;
        if (!_resting.TryGetValue(template, out var rest)) _resting[template] = rest = new List<GameObject>();
        rest.Add(made);
        // Its behaviours join the frame's lists when it is first used: room for them and every other sleeper's now.
        foreach (var c in made.GetComponentsInChildren<Component>(true)) c.MakeRoomAsleep();
        made.AsleepBehaviours = made.GetComponentsInChildren<Behaviour>(true).Length;
        _asleepBehaviours += made.AsleepBehaviours;
        _runtime.MakeRoomToWake(_asleepBehaviours);
        if (made.GetComponentInChildren<Physics.Rigidbody>(true) != null)
            Physics.PhysicsWorld.ForCurrentRuntime().ParkAsleep(made, spawnScale);
    }

    private GameObject? _holder;
    private int _asleepBehaviours;

    /// <summary>Releases the objects whose delay ran out (once per frame, with the delayed destroys).</summary>
    public void ReleaseDue()
    {
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            var (go, use, at) = _delayed[i];
            if (_runtime.Clock.Time < at && !go.IsDestroyed) continue;
            _delayed[i] = _delayed[^1];
            _delayed.RemoveAt(_delayed.Count - 1);
            if (!go.IsDestroyed && go.PoolUse == use) Release(go, 0f);
        }
    }

    public int RestingCount(Prefab template)
    {
        if (!_resting.TryGetValue(template, out var rest)) return 0;
        int n = 0;
        foreach (var go in rest)
            if (!go.IsDestroyed && !go.DestroyRequested) n++;
        return n;
    }
}
