using Engine;

/// <summary>Puts a blast back to rest (or removes one not from the pool) once every puff has gone out.</summary>
public sealed class ReleaseWhenPuffsOut : Behaviour
{
    // Spawned again from the pool: every puff goes off afresh, in order.
    public override void OnEnable()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(true);
    }

    public override void LateUpdate()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.ActiveSelf) return;
        ObjectPool.Release(GameObject);
    }
}
