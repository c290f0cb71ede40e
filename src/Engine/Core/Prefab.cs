using System.Numerics;

namespace Engine;

/// <summary>
/// A template: an object graph built by code. Each <see cref="Instantiate(Transform?)"/> runs the builder on a fresh
/// object under construction, places it, then wakes every component it added, so <c>Awake</c> sees the fields the
/// builder set.
/// </summary>
public sealed class Prefab
{
    private readonly Action<GameObject> _build;

    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>Builds an instance under <paramref name="parent"/> (local pose as the builder left it).</summary>
    public GameObject Instantiate(Transform? parent = null) => Build(parent, null, null);

    /// <summary>Builds an instance at a world position and rotation, optionally under a parent.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) => Build(parent, position, rotation);

    private GameObject Build(Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var rt = Runtime.Current;
        return rt.Construct(() =>
        {
            var go = new GameObject(Name);
            _build(go);
            if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
            if (position is { } p) go.Transform.Position = p;
            if (rotation is { } r) go.Transform.Rotation = r;
            return go;
        });
    }

    public override string ToString() => Name;
}
