namespace Engine.Physics;

/// <summary>
/// The owner of each shape by Jitter's shape id, in one open-addressed array: the broad phase asks for the owners of
/// every near pair at every step, and a slot read is cheaper than a dictionary's lookup or a walk of the body's
/// colliders. Ids come from one counter, so a multiplicative hash of the id spreads them evenly over the slots.
/// It grows only when it is half full, and <see cref="EnsureRoom"/> makes room ahead (a warm step allocates nothing).
/// </summary>
internal sealed class ShapeOwnerTable
{
    private ulong[] _ids;
    private IShapeOwner?[] _owners;
    private int _shift;

    public ShapeOwnerTable(int slots = 512)
    {
        int size = 16;
        while (size < slots) size *= 2;
        _ids = new ulong[size];
        _owners = new IShapeOwner?[size];
        _shift = 64 - System.Numerics.BitOperations.Log2((uint)size);
    }

    /// <summary>Shapes with an owner.</summary>
    public int Count { get; private set; }

    private int Slot(ulong id) => (int)((id * 0x9E3779B97F4A7C15UL) >> _shift);

    /// <summary>The owner of shape <paramref name="id"/>, or null.</summary>
    public IShapeOwner? Get(ulong id)
    {
        int mask = _ids.Length - 1;
        for (int i = Slot(id); ; i = (i + 1) & mask)
        {
            var owner = _owners[i];
            if (owner == null) return null;
            if (_ids[i] == id) return owner;
        }
    }

    /// <summary>Gives shape <paramref name="id"/> its owner; false when it had one already (now replaced).</summary>
    public bool Set(ulong id, IShapeOwner owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        int mask = _ids.Length - 1;
        int i = Slot(id);
        for (; _owners[i] != null; i = (i + 1) & mask)
        {
            if (_ids[i] != id) continue;
            _owners[i] = owner;
            return false;
        }
        _ids[i] = id;
        _owners[i] = owner;
        Count++;
        if (2 * Count > _ids.Length) Resize(_ids.Length * 2);
        return true;
    }

    /// <summary>Forgets shape <paramref name="id"/>; false when it had no owner.</summary>
    public bool Remove(ulong id)
    {
        int mask = _ids.Length - 1;
        int i = Slot(id);
        for (; ; i = (i + 1) & mask)
        {
            if (_owners[i] == null) return false;
            if (_ids[i] == id) break;
        }
        // Backward shift: every entry after the hole that would not be found past it moves into it.
        for (int j = (i + 1) & mask; _owners[j] != null; j = (j + 1) & mask)
        {
            int home = Slot(_ids[j]);
            bool between = i <= j ? home > i && home <= j : home > i || home <= j;
            if (between) continue;
            _ids[i] = _ids[j];
            _owners[i] = _owners[j];
            i = j;
        }
        _ids[i] = 0;
        _owners[i] = null;
        Count--;
        return true;
    }

    /// <summary>Room for <paramref name="shapes"/> shapes without growing.</summary>
    public void EnsureRoom(int shapes)
    {
        int size = _ids.Length;
        while (size < 2 * shapes) size *= 2;
        if (size != _ids.Length) Resize(size);
    }

    private void Resize(int size)
    {
        var ids = _ids;
        var owners = _owners;
        _ids = new ulong[size];
        _owners = new IShapeOwner?[size];
        _shift = 64 - System.Numerics.BitOperations.Log2((uint)size);
        Count = 0;
        for (int i = 0; i < ids.Length; i++)
            if (owners[i] is { } owner) Set(ids[i], owner);
    }
}
