namespace Engine;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>. Lifecycle hooks run on the engine's main
/// thread; see docs/engine.md for the order. Every component gets <see cref="Awake"/>, <see cref="OnEnable"/>,
/// <see cref="OnDisable"/> and <see cref="OnDestroy"/>; frame hooks live on <see cref="Behaviour"/>.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    // Kept beside the object: the engine reads components' transforms far more often than anything else on them.
    private Transform? _transform;
    internal bool Awoken;
    internal bool EnabledCalled;
    internal bool DestroyRequested;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The transform of the owning object.</summary>
    public Transform Transform => _transform ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    /// <summary>True once the component or its object was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while attached and not destroyed.</summary>
    public bool IsAlive => !IsDestroyed && _gameObject is { IsDestroyed: false };

    /// <summary>Whether this component takes part in the frame (own flag; always true for plain components).</summary>
    public virtual bool IsEnabledSelf => true;

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsEnabledSelf && !IsDestroyed && _gameObject is { ActiveInHierarchy: true };

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        _transform = go.Transform;
    }

    /// <summary>Runs once, after the component is attached and its object is active and fully built.</summary>
    public virtual void Awake() { }

    /// <summary>Called when the component is built asleep for the pool (its Awake waits for the first use): a component
    /// makes here the room its Awake would, so that first use allocates nothing.</summary>
    internal virtual void MakeRoomAsleep() { }

    /// <summary>Runs after <see cref="Awake"/> and every time the component becomes enabled and active again.</summary>
    public virtual void OnEnable() { }

    /// <summary>Runs when the component or its object is disabled, and before <see cref="OnDestroy"/>.</summary>
    public virtual void OnDisable() { }

    /// <summary>Runs once when the component is destroyed (end of frame, or at once when its scene unloads).</summary>
    public virtual void OnDestroy() { }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}
