using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> relative to its parent, with world values derived
/// on demand and cached until something above changes. Row-vector convention of System.Numerics:
/// world = local × parent world.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    // World scale changes only with a local scale or a parent, not with the poses physics writes every step.
    private Vector3 _lossyScale = Vector3.One;
    private bool _scaleDirty = true;

    internal Transform(GameObject go) => GameObject = go;

    public GameObject GameObject { get; }
    public string Name => GameObject.Name;
    public Transform? Parent { get; private set; }

    private static int s_hierarchyChanges;

    /// <summary>Counts every change of parent anywhere (only grows): an unchanged count means every depth is as it was.</summary>
    internal static int HierarchyChanges => Volatile.Read(ref s_hierarchyChanges);

    private static int s_childOrderChanges;

    /// <summary>Counts every move among siblings anywhere (only grows).</summary>
    internal static int ChildOrderChanges => Volatile.Read(ref s_childOrderChanges);

    /// <summary>Number of parents above this transform (0 at a root).</summary>
    public int Depth { get; private set; }
    public Transform Root => Parent is null ? this : Parent.Root;
    public int ChildCount => _children.Count;

    /// <summary>Makes room for <paramref name="more"/> children beyond those it has, so attaching them later (in a
    /// frame that must not allocate) does not grow the list.</summary>
    public void ReserveChildren(int more)
    {
        if (more < 0) throw new ArgumentOutOfRangeException(nameof(more), more, "Room for a negative number of children.");
        _children.EnsureCapacity(_children.Count + more);
    }
    public IReadOnlyList<Transform> Children => _children;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped whenever this transform's world pose may have changed (renderers and physics compare it).</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when this transform's own local values or its parent change, not when something above moves:
    /// an unchanged chain of these up to a body means a collider still sits where it was built on it.</summary>
    internal int LocalVersion { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; LocalVersion++; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); LocalVersion++; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; LocalVersion++; MarkScaleDirty(); MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; }
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (!_scaleDirty) return _lossyScale;
            _lossyScale = Parent is null ? _localScale : _localScale * Parent.LossyScale;
            _scaleDirty = false;
            return _lossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Both at once: the subtree below is marked moved once, not twice (physics writes every body so).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            var inverse = Quaternion.Conjugate(Parent.Rotation);
            var scale = Parent.LossyScale;
            // Under an evenly scaled parent (every rig) the parent's turn and scale undo the move exactly; a
            // stretched one may skew, and only its inverted matrix does.
            _localPosition = scale.X == scale.Y && scale.Y == scale.Z && scale.X != 0f
                ? Vector3.Transform(position - Parent.Position, inverse) / scale.X
                : Vector3.Transform(position, Parent.WorldToLocal);
            _localRotation = Quaternion.Normalize(inverse * rotation);
        }
        LocalVersion++;
        MarkDirty();
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the root). With
    /// <paramref name="worldPositionStays"/> the world pose is kept, else the local values are.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");

        Vector3 pos = Position, scale = LossyScale;
        Quaternion rot = Rotation;
        bool wasActive = GameObject.ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (parent is not null) GameObject.OwnScene = null;
        else GameObject.OwnScene ??= Runtime.Current.ActiveSceneOrNull;
        if (worldPositionStays)
        {
            _localPosition = parent is null ? pos : Vector3.Transform(pos, parent.WorldToLocal);
            _localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        SetDepth(parent is null ? 0 : parent.Depth + 1);
        Interlocked.Increment(ref s_hierarchyChanges);
        LocalVersion++;
        MarkScaleDirty();
        MarkDirty();
        if (wasActive != GameObject.ActiveInHierarchy) Runtime.Current.OnHierarchyActiveChanged(GameObject, !wasActive);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? Runtime.Current.RootIndexOf(this);

    /// <summary>Moves this transform among its siblings (drawing order of interface elements).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Version++;
        Interlocked.Increment(ref s_childOrderChanges);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of direct child names ("A/B/C"), inactive children included.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var child in current!._children)
                if (child.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>First descendant (depth first, inactive included) with this exact name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    private void SetDepth(int depth)
    {
        Depth = depth;
        foreach (var c in _children) c.SetDepth(depth + 1);
    }

    // A transform whose scale is stale has a stale subtree too (a scale is worked out from its parent's), so the
    // walk stops there.
    private void MarkScaleDirty()
    {
        if (_scaleDirty) return;
        _scaleDirty = true;
        foreach (var c in _children) c.MarkScaleDirty();
    }

    // The physics world writes its bodies' poses parents first, and nothing reads a version or a world pose below a
    // written body until its own write: within such a pass a subtree marked once and still stale needs no second walk.
    private static int s_lastPoseBatch;
    [ThreadStatic] private static int t_poseBatch;
    private int _markedInBatch;

    /// <summary>Starts a pass of pose writes, parents before children, with nothing read in between but the parents'
    /// world poses; every transform below a write is still marked moved, once.</summary>
    internal static void BeginPoseBatch() => t_poseBatch = Interlocked.Increment(ref s_lastPoseBatch);

    internal static void EndPoseBatch() => t_poseBatch = 0;

    private void MarkDirty()
    {
        int batch = t_poseBatch;
        if (batch != 0)
        {
            // Stale since this pass marked it: so is everything below it (a refresh starts at the top).
            if (_markedInBatch == batch && _dirty) return;
            _markedInBatch = batch;
        }
        Version++;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * Parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    public override string ToString() => Name;
}
