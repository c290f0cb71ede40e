using System.Numerics;
namespace Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and components.
/// Objects live in the runtime's current scene unless marked with <see cref="DontDestroyOnLoad"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    internal bool DestroyRequested;
    internal bool UnderConstruction;
    // Pool bookkeeping: the template it was spawned from, its scale then, whether it rests, and its spawn count.
    internal Prefab? PooledFrom;
    internal Vector3 PooledScale = Vector3.One;
    internal bool Resting;

    /// <summary>This object, or one it hangs under, rests in the pool.</summary>
    internal bool RestsInPool
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t.GameObject.Resting) return true;
            return false;
        }
    }
    internal int PoolUse;
    /// <summary>Behaviours of an object built asleep for the pool that have not woken yet (its first use wakes them).</summary>
    internal int AsleepBehaviours;
    internal Scene? OwnScene;

    /// <summary>Creates an empty, active root object in the current scene.</summary>
    public GameObject(string name = "GameObject")
    {
        _name = name;
        Transform = new Transform(this);
        Runtime.Current.RegisterObject(this);
    }

    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            _name = value;
            // Name look-ups keep their finds until the set of objects (or a name) changes.
            Runtime.ObjectSetChanged();
        }
    }

    private string _name;

    /// <summary>Tag used by contact rules ("Player", "Sword", "Ground" ...). Defaults to "Untagged".</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are numbered 0 to 31.");
            _layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    /// <summary>True once destroyed (at the end of the frame of the Destroy call, or on scene unload).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Not destroyed and not waiting for its end-of-frame destruction.</summary>
    public bool IsAlive => !IsDestroyed;

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public Scene? Scene => Transform.Root.GameObject.OwnScene;

    internal IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Turns the object on or off; children follow through <see cref="ActiveInHierarchy"/>.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        if (wasActive != ActiveInHierarchy) Runtime.Current.OnHierarchyActiveChanged(this, !wasActive);
    }

    /// <summary>Adds a component. Its <see cref="Component.Awake"/> runs at once when the object is active and not
    /// being built by a template or scene builder; otherwise when that build finishes or the object activates.</summary>
    /// <exception cref="InvalidOperationException">The object was destroyed.</exception>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds an already constructed component (see <see cref="AddComponent{T}()"/>).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        component.Attach(this);
        _components.Add(component);
        Interlocked.Increment(ref s_componentSetChanges);
        Runtime.Current.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        Interlocked.Increment(ref s_componentSetChanges);
    }

    private static int s_componentSetChanges;

    /// <summary>Counts every component added to or taken from any object (only grows).</summary>
    internal static int ComponentSetChanges => Volatile.Read(ref s_componentSetChanges);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        // Counted first so the common "none" answer and the array are all that is allocated.
        int count = 0;
        foreach (var c in _components)
            if (c is T && !c.IsDestroyed) count++;
        if (count == 0) return Array.Empty<T>();
        var result = new T[count];
        int i = 0;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) result[i++] = t;
        return result;
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!includeInactive && !child.GameObject.ActiveSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        // The walk runs no game code, so one scratch list per thread and type serves every call.
        var list = Scratch<T>.List ??= new List<T>();
        list.Clear();
        CollectInChildren(list, includeInactive);
        var result = list.Count == 0 ? Array.Empty<T>() : list.ToArray();
        list.Clear();
        return result;
    }

    private static class Scratch<T>
    {
        [ThreadStatic] public static List<T>? List;
    }

    /// <summary>Appends every component of type T on this object and its descendants to <paramref name="into"/>.</summary>
    public void CollectInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (includeInactive || children[i].GameObject.ActiveSelf)
                children[i].GameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>First component of type T on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Destroys an object and its children at the end of this frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        Runtime.Current.RequestDestroy(obj, delay);
    }

    /// <summary>Destroys one component at the end of this frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || component.IsDestroyed) return;
        Runtime.Current.RequestDestroy(component, delay);
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => Runtime.Current.MarkPersistent(obj.Transform.Root.GameObject);

    /// <summary>First active object with a live component of type T (loaded scenes and persistent objects).</summary>
    public static T? FindObjectOfType<T>() where T : class => Runtime.Current.FindObjectOfType<T>();

    /// <summary>Every live component of type T on active objects.</summary>
    public static T[] FindObjectsOfType<T>() where T : class => Runtime.Current.FindObjectsOfType<T>();

    /// <summary>First active object with this exact name.</summary>
    public static GameObject? Find(string name) => Runtime.Current.FindByName(name);

    public override string ToString() => Name;
}
