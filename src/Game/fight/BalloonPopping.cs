using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>A balloon body: a hit pops balloons instead of cutting limbs.</summary>
public class BalloonPopping : Behaviour
{
    public Prefab? popEffectPrefab;
    private readonly List<MeshRenderer> _balloons = new();

    /// <summary>Builds a resting pop for every balloon (asleep until used), so a pop allocates nothing.</summary>
    public void Prewarm()
    {
        _balloons.Clear();
        GameObject.CollectInChildren(_balloons, true);
        int count = 0;
        foreach (var r in _balloons) if (r.GameObject.Name == "Balloon") count++;
        _balloons.Clear();
        ObjectPool.PrewarmAsleep(popEffectPrefab, count);
    }

    /// <summary>Hides every balloon under the first active child called <paramref name="name"/>, with a pop each.</summary>
    public void PopBalloons(string name)
    {
        var root = Morvane.Utils.GetChildObject(GameObject, name);
        if (root == null) return;
        _balloons.Clear();
        root.CollectInChildren(_balloons, true);
        foreach (var balloon in _balloons)
        {
            if (!balloon.enabled) continue;
            balloon.enabled = false;
            if (popEffectPrefab == null) continue;
            var effect = ObjectPool.Spawn(popEffectPrefab, balloon.Transform.Position, Quaternion.Identity);
            effect.Transform.LocalScale = new Vector3(1.5f);
            var ps = effect.Transform.ChildCount > 0 ? effect.Transform.GetChild(0).GameObject.GetComponent<ParticleSystem>() : null;
            if (ps != null && balloon.sharedMaterial != null) ps.startColor = balloon.sharedMaterial.color;
            effect.GetComponentInChildren<ParticleSystem>(true)?.Play();
        }
        _balloons.Clear();
    }

    public void PopAllBalloons() => PopBalloons(Bones.Hips);
}
